/*
 * Builds the end screen once, complete but hidden: veil, panel, a bar for each day, a purchase
 * time line, three value boxes and confetti. End makes the objects through UiBuild and stores
 * those that change later in an EndScreen component, while Caption and Stat lay out the repeated
 * pieces. PauseMenu calls End before it builds its own overlay and takes over the returned texts.
 * Heights inside the panel are fixed pixels counted down from its top edge, so moving one band
 * means checking its neighbours.
 */
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Builders;

/// <summary>The end screen: the finished game as a picture over a dimmed world, and confetti over it.</summary>
public static partial class Scenes
{
    /// <summary>The panel's size in reference pixels: inside the 1000 × 720 that every window has room for.</summary>
    internal static readonly Vector2 EndPanelSize = new(940, 660);

    /// <summary>
    /// The bars stand on ChartBase, with their times just above it and the day numbers just below;
    /// the line and its ticks are centred on TimelineY.
    /// </summary>
    private const float EndMargin = 40f, ChartBase = 320f, TimelineY = 400f;

    private static readonly Color[] ConfettiColors =
    [
        Color.FromRgb(255, 200, 50), Color.FromRgb(60, 170, 80), Color.FromRgb(60, 140, 220),
        Color.FromRgb(230, 90, 120), Color.FromRgb(250, 250, 250), Color.FromRgb(170, 110, 230),
    ];

    private static EndTexts End(World w, Transform canvas)
    {
        var texts = EndTexts.Load();
        int dayCount = Economy.Load().dayCount;
        // The component sits on an object of its own, not under the root, so it stays active while
        // the root that holds the picture is switched off.
        var end = w.CreateObject("EndScreen").AddComponent<EndScreen>();
        end.texts = texts;
        var root = w.CreateObject("EndScreenRoot", canvas);
        // Starts in the top left corner and is far larger than a screen, so it covers the canvas
        // at any window size; a rounded corner would show there.
        UiBuild.Panel(w, root.transform, "EndVeil", Vector2.Zero, Vector2.Zero, new Vector2(20000, 20000), new Color(0.02f, 0.03f, 0.06f, 0.6f), Vector2.Zero).cornerRadius = 0;
        // Gets no onClick: it only takes clicks away from what lies behind. It is made before the
        // panel, so the play-again button lies over it.
        UiBuild.Element<UiButton>(w, root.transform, "EndBlocker", Vector2.Zero, Vector2.Zero, new Vector2(20000, 20000));
        end.root = root;

        var size = EndPanelSize;
        var panel = UiBuild.HudPanel(w, root.transform, "EndPanel", new Vector2(0.5f), Vector2.Zero, size, new Vector2(0.5f)).transform;
        float inner = size.X - 2 * EndMargin;
        var title = UiBuild.Text(w, panel, "EndTitle", texts.title, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(inner, 54), 44);
        title.color = UiBuild.Gold;
        end.titleText = title;
        end.subtitleText = UiBuild.Text(w, panel, "EndSubtitle", "", new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(inner, 30), 22);

        Caption(w, panel, "EndDaysCaption", texts.days, 112);
        // Each day gets an equal share of the inner width, 940 - 80 = 860. With 5 days a slot is
        // 172, the first bar's middle is at 40 + 86 = 126 and the bar is 103.2 wide.
        float slot = inner / dayCount;
        end.bars = new UiImage[dayCount];
        end.barTimes = new UiText[dayCount];
        for (int i = 0; i < dayCount; i++)
        {
            float x = EndMargin + slot * (i + 0.5f);
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The pivot is the bottom middle, so a new height makes the bar grow upwards from
            // ChartBase.
            end.bars[i] = UiBuild.Image(w, panel, "EndBar" + n, Vector2.Zero, new Vector2(x, ChartBase), new Vector2(slot * 0.6f, 2), UiBuild.BuyGreen, ImageShape.Rect, new Vector2(0.5f, 1));
            end.barTimes[i] = UiBuild.Text(w, panel, "EndBarTime" + n, "", Vector2.Zero, new Vector2(x, ChartBase - 4), new Vector2(slot - 4, 18), 14, TextAlign.Center, new Vector2(0.5f, 1));
            var day = UiBuild.Text(w, panel, "EndBarDay" + n, n, Vector2.Zero, new Vector2(x, ChartBase + 4), new Vector2(slot - 4, 20), 16, TextAlign.Center, new Vector2(0.5f, 0));
            day.color = new Color(0.75f, 0.78f, 0.85f, 1f);
        }
        // A bar of this height reaches from 320 up to 170, which keeps it and the time over it
        // clear of the caption at 112 to 136.
        end.chartHeight = 150f;

        Caption(w, panel, "EndPurchasesCaption", texts.purchases, 356);
        end.timelineWidth = inner;
        UiBuild.Image(w, panel, "EndTimeline", Vector2.Zero, new Vector2(EndMargin, TimelineY), new Vector2(inner, 4), new Color(1, 1, 1, 0.35f), ImageShape.Rect, new Vector2(0, 0.5f));
        // A fixed pool of ticks, stacked at the line's left end until they are placed. Start and
        // width are in the panel's pixels: halfway along the line is 40 + 430 = 470.
        end.ticks = new UiImage[80];
        for (int i = 0; i < end.ticks.Length; i++)
        {
            var tick = UiBuild.Image(w, panel, "EndTick" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(EndMargin, TimelineY), new Vector2(4, 24), UiBuild.Gold, ImageShape.Rect, new Vector2(0.5f));
            end.ticks[i] = tick;
        }
        end.timelineStart = EndMargin;
        UiBuild.Text(w, panel, "EndTimelineStart", "0:00", Vector2.Zero, new Vector2(EndMargin, TimelineY + 16), new Vector2(120, 22), 16, TextAlign.Left, Vector2.Zero);
        end.timelineEndText = UiBuild.Text(w, panel, "EndTimelineEnd", "", new Vector2(1, 0), new Vector2(-EndMargin, TimelineY + 16), new Vector2(120, 22), 16, TextAlign.Right, new Vector2(1, 0));

        end.moneyText = Stat(w, panel, "EndMoney", texts.money, -1);
        end.buildingsText = Stat(w, panel, "EndBuildings", texts.buildings, 0);
        end.bestText = Stat(w, panel, "EndBest", texts.best, 1);
        end.openText = UiBuild.Text(w, panel, "EndOpenSites", "", new Vector2(0.5f, 0), new Vector2(0, 546), new Vector2(inner, 26), 18);
        end.openText.color = new Color(0.85f, 0.87f, 0.92f, 1f);

        end.playAgainButton = UiBuild.Button(w, panel, EndScreen.PlayAgainName, texts.playAgain, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(280, 54), UiBuild.BuyGreen, out _);
        end.playAgainButton.onClick = end.PlayAgain;

        end.confetti = new UiImage[90];
        for (int i = 0; i < end.confetti.Length; i++)
        {
            // Child of the root, not the panel, and made after it, so pieces are drawn over the
            // panel and can fall outside it. The six colours repeat by index, 15 pieces each.
            var piece = UiBuild.Image(w, root.transform, "Confetti" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(12, 16), ConfettiColors[i % ConfettiColors.Length]);
            piece.gameObject.SetActive(false);
            end.confetti[i] = piece;
        }
        root.SetActive(false);
        return texts;
    }

    private static void Caption(World w, Transform panel, string name, string text, float y)
    {
        var t = UiBuild.Text(w, panel, name, text, Vector2.Zero, new Vector2(EndMargin, y), new Vector2(400, 24), 18, TextAlign.Left, Vector2.Zero);
        t.color = new Color(0.75f, 0.78f, 0.85f, 1f);
    }

    /// <summary>One of the three boxes under the time line: its caption over its value; <paramref name="column"/> −1, 0 or 1.</summary>
    private static UiText Stat(World w, Transform panel, string name, string caption, int column)
    {
        // Boxes 280 wide at steps of 300 leave gaps of 20 and span 880 of the panel's 940. They
        // end at 452 + 82 = 534, above the open-sites line at 546.
        var box = UiBuild.Panel(w, panel, name + "Box", new Vector2(0.5f, 0), new Vector2(column * 300, 452), new Vector2(280, 82), new Color(1, 1, 1, 0.06f), new Vector2(0.5f, 0));
        box.cornerRadius = 10;
        var c = UiBuild.Text(w, box.transform, name + "Caption", caption, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(260, 24), 18);
        c.color = new Color(0.75f, 0.78f, 0.85f, 1f);
        var value = UiBuild.Text(w, box.transform, name + "Value", "", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(260, 38), 28);
        value.color = UiBuild.Gold;
        return value;
    }
}
