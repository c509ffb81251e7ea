namespace Clearfield.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Clearfield");
        return 0;
    }
}
