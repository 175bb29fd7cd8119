/*
 * Draws a figure's clothing from paths that share one body space, with x centred on the figure and
 * y growing upward from the shoes. Figure calls DrawLegs before the neck and DrawBody after it, so
 * the torso covers both the tops of the legs and the base of the neck. DrawBody takes one branch
 * for the outfit and then goes on to the extras. Sleeve and Cuff draw nothing: Figure reads them
 * when it draws the arms, which keeps the arms in step with the outfit.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Figures;

/// <summary>What a figure wears and carries, from the shoes to the collar.</summary>
internal sealed class Clothes(Look look)
{
    /// <summary>
    /// The waist corners at x ±14.5, y 103 are also the top corners of the skirt in DrawSkirt, so
    /// the two paths must change together.
    /// </summary>
    private const string Torso =
        "M-5.5 133 Q0 125.5 5.5 133 L14 131 Q18.5 129 17 120 L14.5 103 L16 88 Q0 85.5 -16 88 L-14.5 103 L-17 120 Q-18.5 129 -14 131 Z";

    private static readonly SKColor Leather = 0xFFA9643A;

    public SKColor Sleeve => look.Top.Shaded(0.1f);

    public SKColor Cuff => look.Outfit == Outfit.Coat ? look.Top.Shaded(0.3f) : Tones.Cream;

    public void DrawLegs(Card feet)
    {
        foreach (var side in feet.BothSides())
        {
            side.Fill(look.Skin, "M2 80 C2 50 3.5 30 5.5 6 H10.5 C13.5 30 13 50 14 80 Z");
            // The bare leg is already drawn, so skipping the trousers is all a dress or skirt
            // needs. Trousers end near y 12 and the shoe tops out at 8.5, which leaves a strip of
            // ankle showing.
            if (look.Outfit is not (Outfit.Dress or Outfit.Skirt))
            {
                side.Fill(look.Bottom, look.Bottom.Shaded(0.15f), "M-.5 95 H15 C18 80 14.5 45 13 12 H3.3 L1.5 72 L-.5 76 Z");
                side.Stroke(look.Bottom.Lit(0.25f), 3, "M4.2 13 H12.2");
            }

            side.Fill(look.Accent, "M4.3 8.5 Q8 6.5 11.5 8.5 C13 6 18 5.5 18 1.5 H3.8 Z");
            side.Stroke(Tones.Cream, 2, "M4.4 1 H17.4");
        }
    }

    public void DrawBody(Card body)
    {
        // There is no default case, so a new Outfit value needs its own branch here or the figure
        // gets extras but no torso.
        switch (look.Outfit)
        {
            case Outfit.Stripes:
                body.Fill(look.Top, Torso, Stripe);
                break;
            case Outfit.Dress:
                DrawSkirt(body, look.Top, Dot);
                break;
            case Outfit.Skirt:
                DrawSkirt(body, look.Bottom, Pleat);
                break;
            case Outfit.Coat:
                // The cream torso goes down first because the coat halves start about 4 to 6 units
                // either side of the centre and leave it showing as a shirt between them.
                body.Fill(Tones.Cream, Torso);
                Array.ForEach(body.BothSides(), DrawCoatHalf);
                break;
            case Outfit.Dungarees:
                DrawDungarees(body);
                break;
        }

        // Extras come last and on a nearer card, so they lie over whichever outfit was drawn.
        DrawExtras(body.Nearer(0.02f));
    }

    private static void Stripe(Card cloth)
    {
        // Gives five stripes, at y 93, 100, 107, 114 and 121. Each runs to x ±19, wider than the
        // torso.
        for (var y = 93; y < 128; y += 7)
        {
            cloth.Move(0, y).Stroke(Tones.Cream, 2.6f, "M-19 1 Q0 -1.5 19 1");
        }
    }

    private static void Dot(Card cloth)
    {
        for (var spot = 0; spot < 72; spot++)
        {
            // Lays out nine rows of eight, with odd rows shifted by half a column. Spot 13 is row
            // 1, column 5, so it lands at x -28 + 37.5 + 3.75 = 13.25 and y 50.
            var (row, column) = Math.DivRem(spot, 8);
            cloth.Dot(Tones.Cream.Faded(0.85f), -28 + (column * 7.5f) + (row % 2 * 3.75f), 43 + (row * 7), 1.15f);
        }
    }

    private void Pleat(Card cloth)
    {
        cloth.Stroke(look.Bottom.Shaded(), 0.8f, "M-8 100 L-17 36 M-3 100 L-6 36 M3 100 L6 36 M8 100 L17 36");
        cloth.Stroke(look.Accent, 2.2f, "M-27 48 Q0 39 27 48");
    }

    /// <summary>
    /// The bodice takes the top's colour, while the skirt's colour is passed in: a dress passes the
    /// top's colour again to look like one piece. The accent belt follows at y 103 to cover the
    /// seam.
    /// </summary>
    private void DrawSkirt(Card body, SKColor color, Action<Card> pattern)
    {
        body.Fill(look.Top, Torso);
        body.Fill(color, "M-14.5 103 C-20 90 -23 62 -26 43 Q0 34 26 43 C23 62 20 90 14.5 103 Z", pattern);
        body.Stroke(look.Accent, 3.4f, "M-13.3 103 Q0 101.5 13.3 103");
        foreach (var side in body.BothSides())
        {
            side.Fill(Tones.Cream, "M0 129 L5.5 133.5 L9 132.3 C10 125 3 123 0 129 Z");
        }
    }

    private void DrawCoatHalf(Card side)
    {
        side.Fill(look.Top, look.Top.Shaded(0.12f), "M5 134 L14 131.5 Q19 129 17.5 120 L16 103 L20.5 60 Q13 57 6.5 58 L4 108 Z");
        side.Fill(look.Top.Lit(0.25f), "M5 134.5 L11 131 L9.5 125.5 L12 123 L4 106 Z");
        side.Stroke(look.Top.Shaded(0.3f), 1.2f, "M10 84 L16 85.5");
        side.Dot(look.Top.Shaded(0.45f), 7.3f, 101, 1);
        side.Dot(look.Top.Shaded(0.45f), 7.7f, 93, 1);
    }

    private void DrawDungarees(Card body)
    {
        body.Fill(look.Top, Torso);
        body.Fill(look.Bottom, "M-9.5 118 H9.5 Q10 104 15 101 L16.3 86 H-16.3 L-15 101 Q-10 104 -9.5 118 Z");
        body.Fill(look.Bottom.Lit(), "M-5 112 H5 V106 Q0 102 -5 106 Z");
        foreach (var side in body.BothSides())
        {
            // The straps start at y 117, just inside the bib's top edge at 118, so no gap opens
            // between them.
            side.Stroke(look.Bottom, 2.8f, "M7.7 117 L10 131");
            side.Dot(0xFFFFCF5C, 7.5f, 115.5f, 1.1f);
        }
    }

    /// <summary>
    /// Each flag is tested on its own, so extras combine freely. The scarf is drawn last so that it
    /// wraps over the upper ends of the camera strap.
    /// </summary>
    private void DrawExtras(Card body)
    {
        if (look.Extras.HasFlag(Extras.Satchel))
        {
            body.Stroke(Leather.Shaded(), 2, "M-11 131 L13 92");
            // The flap's oval is centred on the bag's top edge at y 94, so only its lower half
            // falls within the bag.
            body.Fill(Leather, "M5 94 H22 V83 Q22 79 18 79 H9 Q5 79 5 83 Z", bag => bag.Oval(Leather.Lit(), 13.5f, 94, 10, 8));
            body.Dot(0xFFFFCF5C, 13.5f, 87, 1.2f);
        }

        if (look.Extras.HasFlag(Extras.Camera))
        {
            body.Stroke(Leather, 1.2f, "M-6 132 L-5.5 112 M6 132 L5.5 112");
            body.Fill(0xFF453C5C, "M-7.5 113 H7.5 V103.5 H-7.5 Z", camera => camera.Box(0xFFD9DCE8, -8, 110.5f, 16, 3));
            body.Dot(0xFFD9DCE8, 0, 108, 3.6f);
            body.Dot(0xFF3B6FA8, 0, 108, 2.4f);
        }

        if (look.Extras.HasFlag(Extras.Scarf))
        {
            body.Fill(look.Accent.Shaded(0.15f), "M-8.5 131 H-1 L-3 106 L-11 107 Z", tail => tail.Box(Tones.Cream, -12, 110, 12, 1.6f));
            body.Stroke(look.Accent, 6.5f, "M-6.5 133.5 Q0 128.5 6.5 133.5");
        }
    }
}
