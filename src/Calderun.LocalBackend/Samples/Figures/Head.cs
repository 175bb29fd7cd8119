/*
 * Draws a head in two passes, because hair lies both behind the body and in front of the face:
 * Figure calls DrawBehind before the torso and Draw after it. Both passes switch on the same
 * HairStyle, and a style may have a part in one or both. Draw works outward from ears or headscarf
 * to skin, beard, features and front hair, so each layer covers the edges of the one below.
 * Coordinates start between the eyes, with the crown at y 16 and the chin at -14.5.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Figures;

/// <summary>A figure's face and hair, drawn about the point between the eyes.</summary>
internal sealed class Head(Look look)
{
    private const string Face = "M-12 3 C-12 12 -7 16 0 16 C7 16 12 12 12 3 C12 -8 7 -14.5 0 -14.5 C-7 -14.5 -12 -8 -12 3 Z";
    /// <summary>
    /// The front hair for styles that reach DrawHair's default case, other than Bun.
    /// </summary>
    private const string SideFringe = "M-13 -1 C-16 14 -8 19.5 0 19.5 C9 19.5 16 14 13 -1 C12 5 9 8 5.5 12 C1 7 -7 6.5 -11 5 Z";
    /// <summary>
    /// Shared by Bun, SunHat and Braids, so a change here alters all three.
    /// </summary>
    private const string Parted = "M-13 -1 C-16 14 -8 19 0 19 C8 19 16 14 13 -1 C11 6 4 7 0 12.5 C-4 7 -11 6 -13 -1 Z";

    private static readonly SKColor Rose = 0xFFF2606B;
    private static readonly SKColor Gold = 0xFFFFCF5C;

    /// <summary>The hair that hangs behind the shoulders.</summary>
    public void DrawBehind(Card head)
    {
        var hair = look.Hair.Shaded(0.15f);
        // Styles without a case here, such as Short and Beanie, have nothing behind the head and
        // are drawn wholly by DrawHair.
        switch (look.HairStyle)
        {
            case HairStyle.Long or HairStyle.SunHat:
                head.Fill(hair, "M-14 8 C-18 -4 -15 -10 -19 -19 C-23 -30 -16 -38 0 -38 C16 -38 23 -30 19 -19 C15 -10 18 -4 14 8 Z");
                break;
            case HairStyle.Bob:
                head.Fill(hair, "M-14 8 C-17 -2 -19 -15 -11 -16 H11 C19 -15 17 -2 14 8 Z");
                break;
            case HairStyle.Bun:
                // The bun spans y 14 to 27, so the front hair later hides its lower part and it
                // appears to sit on the crown.
                head.Dot(hair, 0, 20.5f, 6.5f);
                head.Stroke(look.Accent, 2, "M-4 19.5 Q0 21.5 4 19.5");
                break;
            case HairStyle.Curls:
                head.Dot(hair, 0, 5, 15);
                // Eleven curls ring the point at y 5. Turning the card and drawing at a fixed
                // height places each one without trigonometry, and stopping at ±125 degrees leaves
                // the ring open below, at the neck.
                for (var angle = -125; angle <= 125; angle += 25)
                {
                    head.Move(0, 5).Turn(angle).Dot(hair, 0, 14.5f, 5.6f);
                }

                break;
        }
    }

    public void Draw(Card head, bool isBlinking)
    {
        // A headscarf covers the ears, so DrawEar is skipped and Earrings have no effect with this
        // style. This piece goes behind the face; DrawHair adds the band across the forehead.
        if (look.HairStyle == HairStyle.Headscarf)
        {
            head.Fill(
                look.Accent,
                "M0 20 C12 20 16 11 15.5 0 C15 -9 13 -13 16 -20 C12 -32 -10 -34 -16 -20 C-13 -13 -15 -9 -15.5 0 C-16 11 -12 20 0 20 Z");
            head.Stroke(look.Accent.Shaded(), 0.8f, "M-11 -16 Q0 -24 12 -13 M-8 -24 Q4 -27 13 -19");
        }
        else
        {
            Array.ForEach(head.BothSides(), DrawEar);
        }

        head.Fill(look.Skin, Face);
        if (look.Extras.HasFlag(Extras.Beard))
        {
            // The beard reaches y -18.5, below the chin. It must precede the features, or it would
            // cover the mouth.
            head.Fill(
                look.Hair,
                "M-12.2 1 C-13 -11 -8 -18.5 0 -18.5 C8 -18.5 13 -11 12.2 1 C11 -5 8 -6.5 5 -5.5 Q0 -3.8 -5 -5.5 C-8 -6.5 -11 -5 -12.2 1 Z");
        }

        DrawFeatures(head.Nearer(0.01f), isBlinking);
        DrawHair(head);
    }

    private void DrawEar(Card side)
    {
        // Centred at x 12.2, near the side of the face, so the face drawn afterwards hides the
        // inner half of the ear.
        side.Oval(look.Skin.Shaded(0.08f), 12.2f, -1, 2.3f, 3.1f);
        if (look.Extras.HasFlag(Extras.Earrings))
        {
            side.Ring(Gold, 0.8f, 12.8f, -6, 2.3f);
        }
    }

    private void DrawFeatures(Card face, bool isBlinking)
    {
        // Shapes are written once, for the eye at positive x, and repeated on each side card. The
        // nose and mouth lie on the centre line, so they are drawn once after the loop.
        foreach (var side in face.BothSides())
        {
            side.Oval(Rose.Faded(0.28f), 7.6f, -3.8f, 2.6f, 1.7f);
            side.Stroke(look.Hair.Shaded(0.3f), 0.9f, "M3 4.2 Q5 5.4 7.2 4");
            // A blink replaces the eye and its highlight with a curved line. Glasses are drawn
            // after either, so they stay put.
            if (isBlinking)
            {
                side.Stroke(Tones.Ink, 0.7f, "M3.4 0 Q5 -1.2 6.6 0");
            }
            else
            {
                side.Oval(Tones.Ink, 4.9f, 0.2f, 1.35f, 1.75f);
                side.Dot(SKColors.White, 5.2f, 0.9f, 0.45f);
            }

            if (look.Extras.HasFlag(Extras.Glasses))
            {
                // The rim runs from x 1.4 to 9 (5.2 ± 3.8), exactly where the bridge and the arm
                // in the next stroke end and begin. Changing the radius means moving both.
                side.Ring(look.Accent.Shaded(0.45f), 0.7f, 5.2f, 0.2f, 3.8f);
                side.Stroke(look.Accent.Shaded(0.45f), 0.7f, "M0 1.2 L1.4 .8 M9 1 L12 1.8");
            }
        }

        face.Stroke(look.Skin.Shaded(0.3f), 0.75f, "M-1.2 -3.5 Q0 -4.6 1.2 -3.5");
        face.Fill(0xFF8E2F45, "M-3.9 -6.7 Q0 -7.5 3.9 -6.7 C3.2 -12 -3.2 -12 -3.9 -6.7 Z", mouth =>
        {
            // The teeth reach slightly past the lips at the top and sides, so no dark gap shows
            // along the upper lip.
            mouth.Box(SKColors.White, -4, -8.3f, 8, 2);
            mouth.Oval(Rose, 0, -11, 2.2f, 1.4f);
        });
    }

    private void DrawHair(Card head)
    {
        switch (look.HairStyle)
        {
            case HairStyle.Short:
                head.Fill(
                    look.Hair,
                    "M-12.3 0 C-16 10 -13 16 -8 17.5 C-4 22.5 8 22.5 13 18 L11.5 16 C15 13 14.5 6 12.3 0 L10.5 8 C4 11.5 -3 8 -9.5 10 Z");
                break;
            case HairStyle.Bob:
                head.Fill(look.Hair, "M-13 -9 C-18 12 -10 19.5 0 19.5 C10 19.5 18 12 13 -9 L10.5 6.5 Q0 8 -10.5 6.5 Z");
                break;
            case HairStyle.Curls:
                for (var angle = -75; angle <= 75; angle += 25)
                {
                    head.Move(0, 1).Turn(angle).Dot(look.Hair, 0, 13.5f, 4.3f);
                }

                break;
            case HairStyle.Headscarf:
                head.Fill(look.Accent.Lit(0.15f), "M-13 -3 C-16 14 -8 19 0 19 C8 19 16 14 13 -3 C11 6 6 10 0 11.5 C-6 10 -11 6 -13 -3 Z");
                break;
            case HairStyle.Beanie:
                head.Fill(look.Hair, "M-12.5 0 L-13 10 H13 L12.5 0 L10 7 H-10 Z");
                head.Fill(look.Accent, "M-13 10 C-13 26 13 26 13 10 Z");
                // The thick band covers the line at y 10 where the hat meets the hair.
                head.Stroke(look.Accent.Shaded(), 5, "M-11.5 9.5 Q0 12.5 11.5 9.5");
                head.Dot(Tones.Cream, 0, 23, 3);
                break;
            case HairStyle.SunHat:
                head.Fill(look.Hair, Parted);
                // The brim comes before the crown, so the crown appears to rise from it.
                head.Oval(0xFFF0CB86, 0, 13, 22, 4.2f);
                head.Fill(
                    0xFFF8DDA4, "M-12 13.5 C-12 27 12 27 12 13.5 Q0 11 -12 13.5 Z", crown => crown.Box(look.Accent, -13, 11, 26, 5.5f));
                break;
            case HairStyle.Braids:
                Array.ForEach(head.BothSides(), DrawBraid);
                head.Fill(look.Hair, Parted);
                break;
            // Long and Bun arrive here, and so would a new style without a case, which would get
            // SideFringe and the highlight.
            default:
                head.Fill(look.Hair, look.HairStyle == HairStyle.Bun ? Parted : SideFringe);
                head.Stroke(look.Hair.Lit(0.22f), 1, "M-9.5 11.5 Q-7 15.5 -2.5 16.2");
                break;
        }
    }

    private void DrawBraid(Card side)
    {
        for (var knot = 0; knot < 7; knot++)
        {
            // Each knot sits 4.2 lower, slightly further in and slightly narrower than the last,
            // with alternate knots lighter to suggest plaiting. Knot 6 ends up at x 10.8, y -30.2,
            // and the tie and tuft below are placed to follow it, so they must move if the count
            // changes.
            side.Oval(look.Hair.Lit(knot % 2 * 0.07f), 12.6f - (knot * 0.3f), -5 - (knot * 4.2f), 3.1f - (knot * 0.1f), 3.1f);
        }

        side.Fill(look.Hair, "M10.6 -33 L8.2 -39 Q10.6 -41 13 -39 Z");
        side.Oval(look.Accent, 10.6f, -33.5f, 2.1f, 1.2f);
    }
}
