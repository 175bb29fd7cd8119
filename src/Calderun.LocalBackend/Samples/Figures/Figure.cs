/*
 * Poses and draws one person for a given moment, keeping nothing between calls. Draw derives a
 * swaying body card from the feet card and a head card from the body, then interleaves Clothes and
 * Head with its own neck and arms, from the back hair forward to the face. Each arm is a chain of
 * cards from shoulder to elbow to hand, so a turn at one joint carries everything beyond it.
 */
using System.Numerics;
using Calderun.LocalBackend.Samples.Drawing;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Figures;

/// <summary>A person who breathes, blinks and waves, drawn in centimetres up from between the feet.</summary>
internal sealed class Figure(Look look)
{
    /// <summary>All movement repeats after this long.</summary>
    public const int LoopSeconds = 4;

    public const float FaceHeight = 152;

    private const float HipHeight = 92;
    private const string SpreadFingers = "M-2.3 3 L-3.2 8.6 M-.6 4 L-.8 9.8 M1.1 4 L1.6 9.3 M2.7 3 L3.7 7.4 M-2.6 0 L-6 3.2";

    /// <summary>Where a portal's aperture shows the whole figure: under 24 degrees wide, from 22 below the horizon to 26 above.</summary>
    public static Card PortalSpot(Stage stage) => new(stage, new Vector3(0, -0.82f, 2.1f), Vector3.UnitX / 100, Vector3.UnitY / 100);

    public void Draw(Card feet, float seconds, bool isWaving = true)
    {
        // Mirroring the feet card flips everything derived from it, so the waving hand, satchel
        // and hair parting all change sides together.
        feet = look.Extras.HasFlag(Extras.LeftHanded) ? feet.Scale(-1, 1) : feet;
        // The periods used here and in the waving arm are 4, 2 and 1 seconds. A new movement must
        // also fit a whole number of times into LoopSeconds, or the loop will jump.
        var sway = Swing(seconds, LoopSeconds);
        // Moving up to the hips, turning and moving back makes the body pivot at hip height. The
        // legs use the unturned feet card, so the shoes stay planted.
        var body = feet.Move(0, HipHeight).Turn(sway * 0.9f).Move(0, -HipHeight + (0.3f * Swing(seconds, LoopSeconds / 2f)));
        // The head pivots at the neck, y 138, then moves the remaining 14 units up to FaceHeight,
        // where Head has its origin.
        var head = body.Move(0, 138).Turn(2.5f + (sway * 2.5f)).Move(0, FaceHeight - 138);
        var clothes = new Clothes(look);
        var face = new Head(look);

        face.DrawBehind(head.Nearer(-0.03f));
        clothes.DrawLegs(feet);
        DrawNeck(body);
        clothes.DrawBody(body);
        // The arm is written for the shoulder at x 15, and the mirrored card puts it on the other
        // side.
        DrawRestingArm(body.Scale(-1, 1), clothes);
        // The eyes close for 0.14 seconds per loop. At 6.5 seconds the wrapped time is 2.5, which
        // is inside the window.
        face.Draw(head.Nearer(0.03f), isBlinking: Wrap(seconds, 0, LoopSeconds) is > 2.42f and < 2.56f);
        if (isWaving)
        {
            DrawWavingArm(body, clothes, seconds);
        }
        else
        {
            DrawRestingArm(body, clothes);
        }
    }

    private void DrawNeck(Card body)
    {
        // The neck spans y 122 to 142. The torso later hides its lower end and the face, whose
        // chin is near 137.5, its upper end.
        body.Box(look.Skin, -4.2f, 122, 8.4f, 20);
        body.Fill(look.Skin.Shaded(), "M-4.2 142 H4.2 V137 Q1 133 -4.2 134.5 Z");
    }

    private void DrawRestingArm(Card body, Clothes clothes)
    {
        var onHip = look.Extras.HasFlag(Extras.HandOnHip);
        // Limbs are drawn along positive y, so a turn near 180 degrees makes them hang. The
        // smaller turn for a hand on the hip pushes the elbow outward, and the sharper forearm
        // bend brings the hand back.
        var elbow = DrawLimb(body.Move(15, 126).Turn(onHip ? -139 : -166), clothes);
        DrawForearm(elbow.Turn(onHip ? -92 : -11), clothes, isOpen: false);
    }

    private void DrawWavingArm(Card body, Clothes clothes, float seconds)
    {
        // Varies the size of the wave over the loop, from 0.1 when Swing is -1 to 1 when it is 1,
        // so the hand does not beat evenly.
        var eagerness = 0.55f + (0.45f * Swing(seconds, LoopSeconds));
        var wave = eagerness * Swing(seconds, LoopSeconds / 4f);
        var elbow = DrawLimb(body.Move(15, 126).Turn(-153 + wave), clothes);
        // The offset of 0.08 exceeds the face's 0.03, keeping the raised forearm in front of the
        // head.
        DrawForearm(elbow.Nearer(0.08f).Turn(141 + (8 * wave)), clothes, isOpen: true);
    }

    /// <summary>Draws an upper arm along the card's y axis and returns the card at its elbow.</summary>
    private static Card DrawLimb(Card shoulder, Clothes clothes)
    {
        shoulder.Stroke(clothes.Sleeve, 9.6f, "M0 0 V23");
        return shoulder.Move(0, 23);
    }

    private void DrawForearm(Card elbow, Clothes clothes, bool isOpen)
    {
        var hand = elbow.Move(0, 24.5f);
        elbow.Stroke(look.Skin, 5.4f, "M0 10 V23");
        hand.Oval(look.Skin, 0, 1.5f, isOpen ? 3.9f : 3.3f, isOpen ? 4.2f : 5);
        hand.Stroke(look.Skin, 1.9f, isOpen ? SpreadFingers : "M2 0 L3.8 3.2");
        var sleeve = isOpen ? clothes.Sleeve.Lit(0.1f) : clothes.Sleeve;
        // This dot rounds off the elbow, where the upper arm and forearm meet at an angle. The
        // sleeve is drawn after the skin and ends at 18, leaving the wrist bare up to 23.
        elbow.Dot(sleeve, 0, 0, 4.7f);
        elbow.Fill(sleeve, "M-4.7 0 L-3.9 18 H3.9 L4.7 0 Z");
        elbow.Stroke(clothes.Cuff, 2.6f, "M-2.9 18 H2.9");
    }
}
