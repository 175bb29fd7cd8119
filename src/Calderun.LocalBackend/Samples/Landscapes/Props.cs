/*
 * Extends Card with plants, rocks, a boat, a lantern and a jetty, built from plain fills, boxes
 * and ovals. Each method paints back to front, so the order of its calls decides what covers what.
 * Callers set place and size through the card before the call. Jetty differs from the rest: it
 * expects a card lying on the floor and measures in metres.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>Cut-outs that several landscapes use. Each is about 100 units tall and stands on its card's origin.</summary>
internal static class Props
{
    extension(Card card)
    {
        public void Pine(SKColor needles, SKColor? snow = null)
        {
            card.Box(needles.Shaded(0.55f), -2.2f, 0, 4.4f, 20);
            for (var tier = 0; tier < 5; tier++)
            {
                // Each tier starts 16 higher and is narrower, and it overlaps the one below: the
                // first reaches 47 while the second begins at 27. The fifth starts at 75 and ends
                // near 101.
                card.Move(0, 11 + (tier * 16)).Scale(1 - (tier * 0.16f), 1 - (tier * 0.07f)).Fill(
                    needles.Lit(tier * 0.025f), "M0 36 Q10 14 25 2 Q0 -4 -25 2 Q-10 14 0 36 Z", bough =>
                    {
                        // Without a snow colour the bough stays bare, and only the shadow on its
                        // right half is added.
                        if (snow is { } white)
                        {
                            bough.Fill(white, "M-25 40 H25 V12 Q16 3 10 10 Q4 2 -2 9 Q-9 2 -13 10 L-25 6 Z");
                        }

                        bough.Box(Tones.Ink.Faded(0.2f), 0, -5, 30, 45);
                    });
            }
        }

        public void Tree(SKColor leaves, SKColor bark)
        {
            card.Dot(leaves.Shaded(0.16f), 16, 56, 19);
            card.Dot(leaves.Shaded(0.08f), -17, 58, 19);
            card.Dot(leaves, 0, 75, 25);
            card.Dot(leaves, -2, 55, 18);
            card.Dot(leaves.Lit(0.16f), -8, 83, 13);
            card.Fill(bark, "M-3.5 0 L-1.6 42 L-14 59 L-1.3 47 L0 74 L1.5 52 L13 64 L1.8 46 L3.5 0 Z");
        }

        public void Peak(SKColor rock, SKColor snow, SKColor haze)
        {
            card.Fill(rock, "M-110 0 L-62 44 L-50 41 L-22 80 L0 100 L20 74 L32 70 L64 32 L76 30 L112 0 Z", slope =>
            {
                slope.Fill(snow, "M-60 105 H60 L44 55 L31 61 L24 49 L12 62 L1 50 L-10 64 L-22 52 L-27 62 L-42 53 Z");
                slope.Fill(0x48402F80, "M0 100 L-5 78 L7 60 L-2 42 L16 22 L8 0 H120 V100 Z");
                // Comes last so that the haze also covers the foot of the snow and the shadow,
                // fading from clear at 50 to full at the base.
                slope.Fill(haze.Faded(0), haze, "M-115 50 H115 V0 H-115 Z");
            });
        }

        public void Rock(SKColor stone) => card.Fill(
            stone, "M-75 0 L-58 42 L-15 68 L36 58 L68 24 L78 0 Q0 -12 -75 0 Z",
            face => face.Fill(stone.Shaded(0.25f), "M-15 68 L8 32 L-6 -12 H90 V70 Z"));

        public void Grass(SKColor blades) =>
            card.Fill(blades, "M-16 0 Q-20 36 -44 62 Q-12 46 -6 14 Q-8 60 2 100 Q12 56 8 14 Q18 52 44 72 Q22 38 18 0 Z");

        public void Sailboat(SKColor hull, SKColor sail)
        {
            card.Oval(Tones.Ink.Faded(0.16f), 0, -1, 48, 4);
            card.Fill(sail, "M-3 18 V100 Q-16 50 -40 18 Z");
            card.Fill(sail.Mix(hull, 0.35f), "M2 18 V86 Q32 52 36 18 Z");
            card.Stroke(hull.Shaded(0.5f), 1.6f, "M0 12 V104");
            card.Fill(hull, "M-44 13 H46 Q38 0 26 0 H-32 Q-41 3 -44 13 Z");
        }

        public void Lantern(SKColor paper)
        {
            card.Glow(paper.Faded(0.55f), 0, 45, 130);
            card.Fill(paper, 0xFFFFF0B8, "M-23 0 C-30 30 -42 62 -35 84 C-26 106 26 106 35 84 C42 62 30 30 23 0 Q0 -7 -23 0 Z");
            // Covers the lower edge of the body, so it has to follow it.
            card.Oval(0xFFFFFBE6, 0, 0, 20, 5);
        }

        /// <summary>A boardwalk, drawn on the floor, that runs from under the viewer so many metres ahead.</summary>
        public void Jetty(float length, SKColor wood)
        {
            card.Box(wood.Shaded(0.6f), -0.8f, 0.001f, 1.6f, length);
            // Planks lie 0.22 apart but are 0.205 deep, so the darker board beneath shows as a
            // thin gap. A length of 6.2 gives 29 planks, the last of which ends slightly beyond
            // it.
            for (var plank = 0; plank * 0.22f < length; plank++)
            {
                // The product is taken modulo 5 before scaling, so the shade runs 0, 0.09, 0.18,
                // 0.045, 0.135 and repeats, which looks irregular without a random source.
                card.Box(wood.Shaded(plank * 7 % 5 * 0.045f), -0.85f, 0.001f + (plank * 0.22f), 1.7f, 0.205f);
            }

            // Runs from the far end to the near one so that closer posts cover farther ones. For
            // 6.2 the pairs stand at 6.2, 4.9, 3.6, 2.3 and 1.0.
            for (var ahead = length; ahead > 0.5f; ahead -= 1.3f)
            {
                foreach (var side in card.BothSides())
                {
                    // The scale makes 100 units one metre, so the post rises 0.42 above the
                    // boards.
                    var post = side.Move(0.85f, ahead).Upright().Scale(0.01f);
                    post.Fill(wood.Shaded(0.25f), wood.Shaded(0.5f), "M-5 42 H5 V-4 Q0 -7 -5 -4 Z");
                    post.Oval(wood.Lit(), 0, 42, 5, 2.4f);
                }
            }
        }
    }
}
