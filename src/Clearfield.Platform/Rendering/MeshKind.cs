namespace Clearfield.Platform.Rendering;

/// <summary>The generated low-poly meshes the renderer knows.</summary>
public enum MeshKind { Box, Cylinder, Sphere, Plane, Cone, Custom }
