/*
 * Builds the meshes of a zombie's body from a kind and a seed. Create has Describe turn the pair
 * into one Build of proportions, colours and clothing heights, then hands that Build to the part
 * methods twice, at full and at reduced detail, and links each coarse mesh to its fine one. The
 * part methods lay out tubes and ellipsoids and pass callbacks that colour points and, on the
 * torso and head, also move them. Tears, holes and stains come from Hash, which keeps no state, so
 * both detail levels draw on the same pattern.
 */
using System.Numerics;
using Rotline.Engine;
using Rotline.Engine.Rendering;

namespace Rotline.Framework;

/// <summary>The meshes of one zombie's body parts, each in its part's own space (see the walker template).</summary>
public sealed record ZombieBody(Mesh Torso, Mesh Head, Mesh LeftArm, Mesh RightArm, Mesh Leg);

/// <summary>Paints zombie bodies in code: rounded parts with a face, torn clothes and skin, varied by a seed.</summary>
/// <remarks>
/// Part origins match the walker template: the torso about its centre, the head at the neck, arms at the
/// shoulder and legs at the hip, hanging down; the face looks along −Z. Each body also carries a coarser
/// copy of every part for far away.
/// </remarks>
public static class ZombieBodies
{
    /// <summary>
    /// Width, Depth, Limb and HeadScale are factors on the sizes written in the part methods.
    /// ShirtHem, Sleeve and TrouserEnd are heights in the space of their own part, so a TrouserEnd
    /// of −0.3 lies 0.3 below the hip.
    /// </summary>
    private readonly record struct Build(
        float Width, float Depth, float Limb, float Belly, float HeadScale,
        Color Skin, Color Shirt, Color Trousers, Color Hair, Color Shoes,
        float ShirtHem, float Sleeve, float TrouserEnd, bool Vest, bool Bald, float JawDrop, int Seed);

    /// <summary>
    /// Describe scales the colours of these lists by up to 1.12, so a channel above about 0.89
    /// could pass 1; the highest here, 0.85, reaches 0.952. Changing a list's length changes which
    /// entry an existing seed picks.
    /// </summary>
    private static readonly Color[] WalkerSkins = [new(0.55f, 0.62f, 0.48f), new(0.62f, 0.60f, 0.50f), new(0.50f, 0.55f, 0.52f), new(0.66f, 0.58f, 0.48f), new(0.45f, 0.40f, 0.34f)];
    private static readonly Color[] RunnerSkins = [new(0.66f, 0.68f, 0.56f), new(0.60f, 0.66f, 0.62f), new(0.70f, 0.64f, 0.52f), new(0.62f, 0.64f, 0.50f)];
    private static readonly Color[] BruteSkins = [new(0.48f, 0.44f, 0.42f), new(0.42f, 0.46f, 0.38f), new(0.36f, 0.30f, 0.28f), new(0.52f, 0.46f, 0.44f)];
    private static readonly Color[] WalkerShirts = [new(0.22f, 0.30f, 0.48f), new(0.55f, 0.20f, 0.16f), new(0.42f, 0.38f, 0.30f), new(0.30f, 0.36f, 0.26f), new(0.50f, 0.50f, 0.52f), new(0.18f, 0.18f, 0.20f)];
    private static readonly Color[] RunnerShirts = [new(0.85f, 0.62f, 0.16f), new(0.25f, 0.52f, 0.72f), new(0.70f, 0.22f, 0.22f), new(0.30f, 0.55f, 0.30f)];
    private static readonly Color[] BruteShirts = [new(0.60f, 0.14f, 0.10f), new(0.25f, 0.28f, 0.20f), new(0.30f, 0.22f, 0.16f), new(0.20f, 0.24f, 0.34f)];
    private static readonly Color[] Trousers = [new(0.20f, 0.26f, 0.40f), new(0.42f, 0.38f, 0.28f), new(0.14f, 0.14f, 0.15f), new(0.32f, 0.32f, 0.34f), new(0.26f, 0.30f, 0.22f)];
    private static readonly Color[] Hairs = [new(0.10f, 0.08f, 0.06f), new(0.30f, 0.22f, 0.14f), new(0.55f, 0.52f, 0.48f), new(0.42f, 0.24f, 0.12f)];

    /// <summary>The body of <paramref name="kind"/> for <paramref name="seed"/>; the same pair always gives the same meshes.</summary>
    public static ZombieBody Create(ZombieKind kind, int seed, string namePrefix = "Zombie")
    {
        // Nothing is kept here between calls: each one builds ten meshes, so a caller that wants
        // several zombies to share a body must hold on to the result.
        var b = Describe(kind, seed);
        string n = $"{namePrefix}.{kind}.{seed}";
        // One leg mesh serves both sides because nothing in it depends on the side; each arm is
        // shifted towards its own shoulder and needs its own mesh.
        var full = new ZombieBody(Torso(b, 1f, n + ".Torso"), Head(b, 1f, n + ".Head"), Arm(b, 1f, -1, n + ".LeftArm"), Arm(b, 1f, 1, n + ".RightArm"), Leg(b, 1f, n + ".Leg"));
        // Seg turns these factors into segment counts: the torso's 18 become 9 and the head's 24
        // and 30 become 10 and 13, while the hand's 6 would become 3 and is held at 5.
        var low = new ZombieBody(Torso(b, 0.5f, n + ".Torso.Low"), Head(b, 0.45f, n + ".Head.Low"), Arm(b, 0.5f, -1, n + ".LeftArm.Low"), Arm(b, 0.5f, 1, n + ".RightArm.Low"), Leg(b, 0.5f, n + ".Leg.Low"));
        full.Torso.LowDetail = low.Torso;
        full.Head.LowDetail = low.Head;
        full.LeftArm.LowDetail = low.LeftArm;
        full.RightArm.LowDetail = low.RightArm;
        full.Leg.LowDetail = low.Leg;
        return full;
    }

    private static Build Describe(ZombieKind kind, int seed)
    {
        // The looks of a seed hang on the order of draws from this generator. Arguments are
        // evaluated left to right, so adding, removing or moving a draw in an arm below changes
        // all that follow it in that arm. Even the brute, who is always bald, draws a hair colour.
        var r = new GameRandom(seed * 7907 + (int)kind * 31 + 1);
        T Pick<T>(T[] list) => list[r.Range(0, list.Length)];
        // One factor for all three channels makes the colour lighter or darker without changing
        // its hue.
        Color Vary(Color c) { float k = r.Range(0.85f, 1.12f); return new(c.R * k, c.G * k, c.B * k); }
        return kind switch
        {
            ZombieKind.Runner => new Build(0.84f, 0.85f, 0.80f, 0f, 0.96f, Vary(Pick(RunnerSkins)), Vary(Pick(RunnerShirts)), Vary(Pick(Trousers)),
                Vary(Pick(Hairs)), new(0.55f, 0.55f, 0.58f), r.Range(-0.12f, -0.02f), 0.5f, r.Range(-0.42f, -0.30f), true, r.Value < 0.2f, r.Range(0.0f, 0.02f), seed),
            ZombieKind.Brute => new Build(1.22f, 1.15f, 1.35f, r.Range(0.05f, 0.08f), 0.9f, Vary(Pick(BruteSkins)), Vary(Pick(BruteShirts)), Vary(Pick(Trousers)),
                Vary(Pick(Hairs)), new(0.16f, 0.12f, 0.09f), r.Range(-0.22f, -0.10f), r.Range(-0.16f, -0.10f), -0.80f, false, true, r.Range(0.01f, 0.03f), seed),
            _ => new Build(r.Range(0.96f, 1.04f), 1f, r.Range(0.95f, 1.05f), r.Range(0f, 0.025f), 1f, Vary(Pick(WalkerSkins)), Vary(Pick(WalkerShirts)), Vary(Pick(Trousers)),
                Vary(Pick(Hairs)), new(0.20f, 0.16f, 0.12f), r.Range(-0.26f, -0.16f), r.Range(-0.40f, -0.22f), r.Range(-0.82f, -0.62f), false, r.Value < 0.25f, r.Range(0.015f, 0.04f), seed),
        };
    }

    // ----- colour helpers -----

    private static float Hash(int a, int b, int seed)
    {
        // The products are meant to overflow and wrap; in a checked context they would throw. The
        // low 16 bits give a value from 0 to 1, both included.
        unchecked
        {
            uint h = (uint)(a * 73856093 ^ b * 19349663 ^ seed * 83492791);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>A ragged edge: the height of a torn hem around the part, by u.</summary>
    private static float Jag(float u, int seed, int layer, float amount)
    {
        const int teeth = 14;
        float x = u * teeth;
        int i = (int)MathF.Floor(x);
        float f = x - i;
        // The modulo joins the last tooth to the first, so the edge meets itself where u wraps
        // from 1 to 0. At u = 0.25, x is 3.5: the height is halfway between those of teeth 3 and
        // 4, plus the peak of 0.3 × amount. Overall the result lies between −0.5 and 0.8 times
        // amount.
        float a = Hash(i % teeth, layer, seed), c = Hash((i + 1) % teeth, layer, seed);
        // Sharp teeth: a sawtooth between random heights.
        return (a + (c - a) * f - 0.5f) * amount + (f < 0.5f ? f : 1 - f) * amount * 0.6f;
    }

    private static bool Hole(float u, float v, int seed, int layer, float threshold)
    {
        // Splits the surface into cells, 9 around and 7 along, each wholly hole or wholly whole. A
        // threshold of 0.86 opens about 14% of them. The layer offset of 101 exceeds the rows in
        // use, so layers do not share cells.
        int cu = (int)(u * 9), cv = (int)(v * 7);
        return Hash(cu, cv + layer * 101, seed) > threshold;
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static readonly Color Blood = new(0.40f, 0.04f, 0.03f);
    private static readonly Color Wound = new(0.28f, 0.02f, 0.02f);

    // ----- parts -----

    private static int Seg(int full, float detail) => Math.Max(5, (int)(full * detail));

    private static Mesh Torso(Build b, float detail, string name)
    {
        float w = b.Width, d = b.Depth;
        // Each section is a height and two half-widths; the zero ones at the ends close the tube
        // to a point. The neck's 0.055 and 0.05 are not scaled by the build, so it stays equally
        // thick under every head.
        TubeSection[] s =
        [
            new(-0.34f, 0, 0),
            new(-0.33f, 0.15f * w, 0.10f * d),
            new(-0.27f, 0.19f * w, 0.125f * d),
            new(-0.14f, 0.18f * w, 0.12f * d),
            new(-0.02f, 0.185f * w, 0.12f * d),
            new(0.10f, 0.21f * w, 0.13f * d),
            new(0.20f, 0.225f * w, 0.125f * d),
            new(0.27f, 0.205f * w, 0.11f * d),
            new(0.31f, 0.12f * w, 0.08f * d),
            new(0.34f, 0.055f, 0.055f),
            new(0.42f, 0.05f, 0.05f),
            new(0.44f, 0, 0),
        ];
        var mb = new MeshBuilder();
        int seed = b.Seed;
        // The first matching rule wins, so neck and vest shoulders come before any cloth.
        mb.Tube(s, Seg(18, detail), (p, u, v) =>
        {
            if (p.Y > 0.31f)
                return b.Skin;
            // Vest: bare shoulders out to the arms.
            if (b.Vest && p.Y > 0.12f && MathF.Abs(p.X) > 0.11f * w)
                return b.Skin;
            // A short shirt bares a strip of belly: with a hem near −0.05, skin shows down to the
            // waistband near −0.2. A hem near −0.26 mostly covers the waistband.
            float hem = b.ShirtHem + Jag(u, seed, 1, 0.08f);
            if (p.Y < hem)
                return p.Y < -0.2f + Jag(u, seed, 2, 0.03f) ? b.Trousers : b.Skin;
            if (Hole(u, v, seed, 3, 0.86f))
                return Hash((int)(u * 40), (int)(v * 40), seed) > 0.5f ? Wound : b.Skin * new Color(0.9f, 0.85f, 0.85f);
            // Blood run down the front from the mouth.
            bool front = p.Z < 0;
            if (front && MathF.Abs(p.X + 0.04f) < 0.05f + 0.04f * Hash((int)(p.Y * 30), 4, seed) && p.Y > 0.0f)
                return Color.Lerp(b.Shirt, Blood, 0.6f);
            return b.Shirt;
        }, (p, u, v) =>
        {
            // The belly swells forward at the waist.
            if (b.Belly > 0 && p.Z < 0)
            {
                // The swell peaks at height −0.08 and fades above and below. The second factor is
                // about 1 at the front of the waist and 0 at the sides, so the belly runs smoothly
                // into the flanks.
                float k = MathF.Exp(-(p.Y + 0.08f) * (p.Y + 0.08f) / 0.02f) * MathF.Max(0, -p.Z / (0.12f * d));
                p.Z -= b.Belly * k;
            }
            return p;
        });
        return mb.Build(name);
    }

    private static Mesh Head(Build b, float detail, string name)
    {
        var c = new Vector3(0, 0.10f, 0);
        float k = b.HeadScale;
        var radii = new Vector3(0.105f, 0.125f, 0.115f) * k;
        var mb = new MeshBuilder();
        int seed = b.Seed;
        float eyeX = 0.36f, eyeY = 0.12f;
        mb.Ellipsoid(c, radii, Seg(24, detail), Seg(30, detail), (p, u, v) =>
        {
            // Dividing by the radii turns the point into a direction on a unit sphere, so the face
            // keeps its layout at any head scale.
            var dir = Vector3.Normalize((p - c) / radii);
            bool front = dir.Z < -0.35f;
            // Eyes: a dark socket round a pale, glinting eye.
            float ex = MathF.Abs(dir.X) - eyeX, ey = dir.Y - eyeY;
            float e = ex * ex + ey * ey * 1.6f;
            // The pale eye must be tested before the socket, whose larger ellipse contains it.
            if (front && e < 0.008f)
                return new Color(1.0f, 0.92f, 0.55f);
            if (front && e < 0.032f)
                return new Color(0.10f, 0.03f, 0.03f);
            // Mouth: a dark gash with a row of teeth along its top.
            float my = dir.Y + 0.42f;
            // The gash spans dir.Y from −0.56 to −0.33, with the teeth above −0.38.
            if (front && MathF.Abs(dir.X) < 0.36f - my * my * 2f && my > -0.14f && my < 0.09f)
                return my > 0.04f ? new Color(0.78f, 0.72f, 0.55f) : new Color(0.12f, 0.02f, 0.02f);
            if (dir.Y < -0.55f && dir.Z < -0.2f && MathF.Abs(dir.X) < 0.3f)
                return Color.Lerp(b.Skin, Blood, 0.4f);
            // Hair: a cap on top, reaching lower at the back; thin patches torn out.
            if (!b.Bald && dir.Y > 0.35f - 0.45f * MathF.Max(0, dir.Z) && !Hole(u, v, seed, 7, 0.8f))
                return b.Hair;
            if (Hole(u * 1.3f, v, seed, 8, 0.93f) && dir.Y > -0.3f)
                return Wound;
            return b.Skin;
        }, (p, u, v) =>
        {
            // Taken before p is moved, so the steps below do not disturb each other's placement.
            var dir = Vector3.Normalize((p - c) / radii);
            // Narrow jaw and chin below the cheekbones, the jaw hanging open.
            if (dir.Y < 0)
            {
                float t = -dir.Y;
                p.X *= 1f - 0.22f * t;
                if (dir.Z < 0)
                {
                    // The drop fades to nothing at mid-height and at the sides. With a JawDrop of
                    // 0.04, a point at dir.Y −0.6 and dir.Z −0.8 sinks by about 0.019.
                    p.Y -= b.JawDrop * t * MathF.Max(0, -dir.Z);
                    p.Z -= 0.012f * t;
                }
            }
            // Sunken eyes under a heavy brow, a nose, ears.
            float ex = MathF.Abs(dir.X) - eyeX, ey = dir.Y - eyeY;
            if (dir.Z < 0)
            {
                // The face looks along −Z, so adding to Z sinks the eyes, while subtracting pushes
                // out the brow and then the nose.
                p.Z += 0.016f * k * MathF.Exp(-(ex * ex + ey * ey) / 0.02f);
                p.Z -= 0.012f * k * MathF.Exp(-(dir.X * dir.X) / 0.05f - (dir.Y - 0.3f) * (dir.Y - 0.3f) / 0.006f);
                p.Z -= 0.022f * k * MathF.Exp(-(dir.X * dir.X) / 0.012f - (dir.Y + 0.05f) * (dir.Y + 0.05f) / 0.03f);
            }
            float ear = MathF.Exp(-(dir.Y * dir.Y + dir.Z * dir.Z) / 0.02f);
            p.X += MathF.Sign(dir.X) * 0.018f * k * ear;
            return p;
        });
        return mb.Build(name);
    }

    /// <summary>An arm for the <paramref name="side"/> (−1 left, +1 right), moved in to meet the shoulder of this build's torso.</summary>
    private static Mesh Arm(Build b, float detail, int side, string name)
    {
        float t = b.Limb;
        const float templateShoulder = 0.31f;
        // 0.225 repeats the half-width of the torso's widest section, so change both together. A
        // runner gives 0.189 + 0.032 − 0.31 = −0.089, which moves the arm inwards; a brute gives
        // +0.0185, which moves it slightly outwards.
        float inset = 0.225f * b.Width + 0.04f * t - templateShoulder;
        var shift = new Vector3(side * inset, 0, 0);
        TubeSection[] s =
        [
            new(-0.565f, 0, 0),
            new(-0.56f, 0.028f * t, 0.02f * t),
            new(-0.52f, 0.034f * t, 0.026f * t),
            new(-0.36f, 0.044f * t, 0.040f * t),
            new(-0.28f, 0.040f * t, 0.038f * t),
            new(-0.14f, 0.054f * t, 0.050f * t),
            new(-0.02f, 0.060f * t, 0.058f * t),
            new(0.04f, 0.045f * t, 0.045f * t),
            new(0.065f, 0, 0),
        ];
        var mb = new MeshBuilder();
        int seed = b.Seed;
        // Neither the side nor p.X is used, so both arms carry the same tears and wounds.
        Color Paint(Vector3 p, float u, float v)
        {
            if (!b.Vest && p.Y > b.Sleeve + Jag(u, seed, 11, 0.07f))
                return Hole(u, v, seed, 12, 0.9f) ? b.Skin : b.Shirt;
            if (Hole(u, v, seed, 13, 0.9f))
                return Wound;
            return b.Skin;
        }
        // The hand below is a separate shape and must get the same shift, or it would part from
        // the wrist.
        for (int i = 0; i < s.Length; i++)
            s[i] = s[i] with { Centre = s[i].Centre + shift };
        mb.Tube(s, Seg(10, detail), Paint);
        // A hand, flattened, fingers curled forward.
        mb.Ellipsoid(new Vector3(0, -0.61f, -0.01f) + shift, new Vector3(0.030f, 0.065f, 0.045f) * t, Seg(6, detail), Seg(8, detail),
            (p, u, v) => p.Y < -0.655f ? Shade(b.Skin, 0.55f) : Shade(b.Skin, 0.92f));
        return mb.Build(name);
    }

    private static Mesh Leg(Build b, float detail, string name)
    {
        float t = b.Limb;
        // Only thickness follows the limb factor; heights are fixed, so legs of every build are
        // equally long and end in the shoe.
        TubeSection[] s =
        [
            new(-0.845f, 0, 0),
            new(-0.84f, 0.040f * t, 0.040f * t),
            new(-0.80f, 0.045f * t, 0.045f * t),
            new(-0.62f, 0.060f * t, 0.064f * t),
            new(-0.46f, 0.055f * t, 0.056f * t),
            new(-0.30f, 0.070f * t, 0.072f * t),
            new(-0.10f, 0.085f * t, 0.088f * t),
            new(0.00f, 0.090f * t, 0.090f * t),
            new(0.05f, 0.070f * t, 0.070f * t),
            new(0.07f, 0, 0),
        ];
        var mb = new MeshBuilder();
        int seed = b.Seed;
        mb.Tube(s, Seg(10, detail), (p, u, v) =>
        {
            // A runner's trousers end around −0.42 to −0.30 and leave the shin bare, while a
            // brute's, at −0.80, reach the shoes.
            if (p.Y > b.TrouserEnd + Jag(u, seed, 21, 0.09f))
            {
                if (Hole(u, v, seed, 22, 0.9f))
                    return b.Skin;
                // Dirt and blood soaked up from the ground.
                return p.Y < b.TrouserEnd + 0.15f ? Shade(b.Trousers, 0.7f) : b.Trousers;
            }
            return p.Y < -0.78f ? b.Shoes : b.Skin;
        });
        // A shoe pointing forward.
        mb.Ellipsoid(new Vector3(0, -0.86f, -0.04f), new Vector3(0.050f * t, 0.040f, 0.105f * t), Seg(6, detail), Seg(10, detail),
            (p, u, v) => p.Y < -0.885f ? Shade(b.Shoes, 0.5f) : b.Shoes);
        return mb.Build(name);
    }
}
