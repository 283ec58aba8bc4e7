/*
 * Defines the looks a fighter can wear and puts them on the fighters of a running game. Skins
 * holds the table of looks and turns a name or a catalogue skin into one of its entries, falling
 * back to the first. SkinsOnFighters checks the game manager each frame for fighters that are
 * alive, set up and not yet dressed, picks a skin for each, resolves it through Skins and applies
 * it once. It also offers Skins.LoadBossSkins to BonusLevel when it is created, so boss skins can
 * be had on demand.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;
using Corvane.Engine.Input;

namespace Corvane.Kerfuzz;

/// The shipped primitive skins. Head pieces are placed around a head of radius 0.46 facing +z.
public static class Skins
{
    /// <summary>
    /// These colours must stay above All: static fields are initialised in the order they are
    /// written, and All reads them while it is being built. Below it, they would still hold their
    /// default value when the pieces take them. A fourth number is the alpha, so Glass and Wing, at
    /// 0.45 and 0.55, are the see-through ones here.
    /// </summary>
    static readonly Color Black = new(0.12f, 0.12f, 0.15f), White = new(0.97f, 0.97f, 0.97f), Steel = new(0.7f, 0.74f, 0.8f),
        Red = new(0.9f, 0.2f, 0.2f), Gold = new(1f, 0.8f, 0.2f), Bone = new(0.96f, 0.92f, 0.8f), Leather = new(0.5f, 0.32f, 0.18f),
        Purple = new(0.42f, 0.22f, 0.72f), Orange = new(0.97f, 0.5f, 0.08f), Leaf = new(0.25f, 0.6f, 0.2f), Lacquer = new(0.62f, 0.06f, 0.1f),
        Glass = new(0.55f, 0.88f, 1f, 0.45f), Wing = new(0.95f, 0.97f, 1f, 0.55f), Yellow = new(1f, 0.8f, 0.1f), Pink = new(1f, 0.1f, 0.5f),
        AlienGreen = new(0.52f, 0.9f, 0.55f);

    /// <summary>
    /// One mesh of each shape serves all the pieces that use it. Each is made on the first call of
    /// its method below and kept from then on, so a change made to one of these meshes would show
    /// on every piece sharing it.
    /// </summary>
    static Mesh? _sphere, _box, _cyl, _capsule, _cap;
    /// <summary>
    /// The table in All passes this method and its neighbours by name, without calling them, so
    /// building the table does not by itself build meshes here. With a radius of 0.5 the sphere is
    /// 1 across, and a piece's scale can be read as its size.
    /// </summary>
    static Mesh Sphere() => _sphere ??= Primitives.Sphere(0.5f, 16, 10);
    static Mesh Box() => _box ??= Primitives.RoundedBox(Vector3.One, 0.12f);
    static Mesh Cyl() => _cyl ??= Primitives.Cylinder(0.5f, 1f, 20);
    /// <summary>
    /// Made with a length of 2 where the other shapes measure 1, so a y scale counts double: the
    /// Viking's horns, at 0.27, come from a length of 0.54.
    /// </summary>
    static Mesh Capsule() => _capsule ??= Primitives.Capsule(0.5f, 2f, 12, 4);
    /// <summary>
    /// The same size as Sphere but with finer divisions, 20 by 12 against 16 by 10; the table uses
    /// it for helmets and the pirate's hat crown, which cover much of the head.
    /// </summary>
    static Mesh Cap() => _cap ??= Primitives.Sphere(0.5f, 20, 12);

    /// <summary>
    /// The order matters: the first entry is what Find returns for an unknown or missing name, so
    /// Classic has to stay first, and NextLook steps through the entries as listed. Names are
    /// compared without regard to case, and of two equal names only the first would be found. Head
    /// positions count from the head's centre. The Ninja's headband shows how sizes are chosen: at
    /// height 0.27 a head of radius 0.46 is about 0.74 across, so a band 0.8 wide stands just clear
    /// of it.
    /// </summary>
    public static readonly IReadOnlyList<SkinLook> All = new[]
    {
        new SkinLook("Classic"),
        new SkinLook("Ninja")
            .Piece("Headband", SkinAnchor.Head, Cyl, Red, new(0, 0.27f, 0), scale: new(0.8f, 0.1f, 0.8f))
            .Piece("Knot", SkinAnchor.Head, Sphere, Red, new(0, 0.27f, -0.39f), scale: new(0.13f, 0.13f, 0.1f))
            .Piece("Tail left", SkinAnchor.Head, Box, Red, new(-0.09f, 0.12f, -0.46f), new(30, 0, 20), new(0.08f, 0.3f, 0.03f))
            .Piece("Tail right", SkinAnchor.Head, Box, Red, new(0.09f, 0.1f, -0.45f), new(30, 0, -20), new(0.08f, 0.3f, 0.03f))
            .Piece("Belt", SkinAnchor.Body, Cyl, Black, new(0, -0.3f, 0), scale: new(1.12f, 0.12f, 0.76f)),
        new SkinLook("Robot") { headColor = Steel, handColor = Steel }
            .Piece("Box head", SkinAnchor.Head, Box, Steel, new(0, 0.26f, -0.04f), scale: new(0.86f, 0.42f, 0.78f))
            .Piece("Ear left", SkinAnchor.Head, Box, Black, new(-0.47f, 0, 0), scale: new(0.1f, 0.3f, 0.3f))
            .Piece("Ear right", SkinAnchor.Head, Box, Black, new(0.47f, 0, 0), scale: new(0.1f, 0.3f, 0.3f))
            .Piece("Antenna", SkinAnchor.Head, Cyl, Black, new(0, 0.64f, 0), scale: new(0.05f, 0.4f, 0.05f))
            .Piece("Antenna light", SkinAnchor.Head, Sphere, Red, new(0, 0.86f, 0), scale: new(0.14f, 0.14f, 0.14f))
            .Piece("Chest panel", SkinAnchor.Body, Box, Steel, new(0, 0.05f, 0.33f), scale: new(0.5f, 0.4f, 0.1f)),
        new SkinLook("Pirate")
            .Piece("Hat brim", SkinAnchor.Head, Cyl, Black, new(0, 0.3f, 0), new(-8, 0, 0), new(1.4f, 0.07f, 1.1f))
            .Piece("Hat crown", SkinAnchor.Head, Cap, Black, new(0, 0.36f, 0), new(-8, 0, 0), new(0.95f, 0.65f, 0.85f))
            .Piece("Skull", SkinAnchor.Head, Sphere, White, new(0, 0.5f, 0.4f), scale: new(0.16f, 0.16f, 0.05f))
            .Piece("Sash", SkinAnchor.Body, Cyl, Red, new(0, -0.25f, 0), scale: new(1.12f, 0.14f, 0.76f)),
        new SkinLook("Astronaut") { handColor = White }
            .Piece("Helmet", SkinAnchor.Head, Sphere, new Color(0.7f, 0.88f, 1f, 0.3f), Vector3.Zero, scale: new(1.18f, 1.18f, 1.18f))
            .Piece("Collar", SkinAnchor.Head, Cyl, White, new(0, -0.46f, 0), scale: new(0.8f, 0.16f, 0.8f))
            .Piece("Backpack", SkinAnchor.Body, Box, White, new(0, 0.1f, -0.42f), scale: new(0.7f, 0.8f, 0.3f))
            .Piece("Badge", SkinAnchor.Body, Sphere, Red, new(0.25f, 0.2f, 0.35f), scale: new(0.14f, 0.14f, 0.05f)),
        new SkinLook("Zombie") { headColor = new Color(0.5f, 0.75f, 0.38f), handColor = new Color(0.5f, 0.75f, 0.38f) }
            .Piece("Stitch", SkinAnchor.Head, Box, Black, new(0.14f, 0.38f, 0.2f), new(30, 0, 0), new(0.3f, 0.04f, 0.04f))
            .Piece("Stitch across", SkinAnchor.Head, Box, Black, new(0.14f, 0.38f, 0.2f), new(30, 90, 0), new(0.14f, 0.04f, 0.04f))
            .Piece("Torn shirt", SkinAnchor.Body, Box, new Color(0.45f, 0.35f, 0.6f), new(0, 0.2f, 0.3f), new(0, 0, 12), new(0.75f, 0.5f, 0.12f)),
        new SkinLook("Chef")
            .Piece("Hat band", SkinAnchor.Head, Cyl, White, new(0, 0.36f, 0), scale: new(0.7f, 0.18f, 0.7f))
            .Piece("Hat", SkinAnchor.Head, Cyl, White, new(0, 0.58f, 0), scale: new(0.6f, 0.3f, 0.6f))
            .Piece("Puff", SkinAnchor.Head, Sphere, White, new(0, 0.78f, 0), scale: new(0.8f, 0.36f, 0.8f))
            .Piece("Apron", SkinAnchor.Body, Box, White, new(0, -0.1f, 0.32f), scale: new(0.7f, 0.8f, 0.08f)),
        new SkinLook("Viking")
            .Piece("Helmet", SkinAnchor.Head, Cap, Steel, new(0, 0.14f, 0), scale: new(1.0f, 0.7f, 1.0f))
            .Piece("Rim", SkinAnchor.Head, Cyl, Gold, new(0, 0.15f, 0), scale: new(1.0f, 0.08f, 1.0f))
            .Piece("Horn left", SkinAnchor.Head, Capsule, Bone, new(-0.52f, 0.42f, 0), new(0, 0, 35), new(0.17f, 0.27f, 0.17f))
            .Piece("Horn right", SkinAnchor.Head, Capsule, Bone, new(0.52f, 0.42f, 0), new(0, 0, -35), new(0.17f, 0.27f, 0.17f))
            .Piece("Belt", SkinAnchor.Body, Cyl, Leather, new(0, -0.3f, 0), scale: new(1.12f, 0.12f, 0.76f)),
        new SkinLook("Knight") { handColor = Steel }
            .Piece("Helmet", SkinAnchor.Head, Cap, Steel, new(0, 0.12f, 0), scale: new(1.0f, 0.8f, 1.0f))
            .Piece("Nose guard", SkinAnchor.Head, Box, Steel, new(0, 0.14f, 0.47f), scale: new(0.08f, 0.3f, 0.05f))
            .Piece("Plume", SkinAnchor.Head, Sphere, Red, new(0, 0.56f, -0.05f), scale: new(0.14f, 0.34f, 0.55f))
            .Piece("Breastplate", SkinAnchor.Body, Box, Steel, new(0, 0.1f, 0.3f), scale: new(0.85f, 0.65f, 0.14f))
            .Piece("Cross", SkinAnchor.Body, Box, Red, new(0, 0.1f, 0.38f), scale: new(0.1f, 0.5f, 0.03f))
            .Piece("Cross bar", SkinAnchor.Body, Box, Red, new(0, 0.2f, 0.38f), scale: new(0.4f, 0.1f, 0.03f)),
        new SkinLook("Cowboy")
            .Piece("Hat brim", SkinAnchor.Head, Cyl, Leather, new(0, 0.3f, 0), scale: new(1.55f, 0.05f, 1.35f))
            .Piece("Hat crown", SkinAnchor.Head, Cyl, Leather, new(0, 0.5f, 0), scale: new(0.68f, 0.4f, 0.62f))
            .Piece("Hat band", SkinAnchor.Head, Cyl, Black, new(0, 0.36f, 0), scale: new(0.7f, 0.07f, 0.64f))
            .Piece("Bandana", SkinAnchor.Body, Box, Red, new(0, 0.36f, 0.3f), new(0, 0, 45), new(0.34f, 0.34f, 0.08f))
            .Piece("Belt", SkinAnchor.Body, Cyl, Leather, new(0, -0.3f, 0), scale: new(1.12f, 0.12f, 0.76f))
            .Piece("Buckle", SkinAnchor.Body, Box, Gold, new(0, -0.3f, 0.39f), scale: new(0.22f, 0.16f, 0.04f)),
        new SkinLook("Wizard")
            .Piece("Hat brim", SkinAnchor.Head, Cyl, Purple, new(0, 0.3f, 0), scale: new(1.35f, 0.05f, 1.35f))
            .Piece("Hat", SkinAnchor.Head, Cyl, Purple, new(0, 0.46f, 0), scale: new(0.72f, 0.3f, 0.72f))
            .Piece("Hat middle", SkinAnchor.Head, Cyl, Purple, new(0, 0.68f, -0.04f), new(-10, 0, 0), new(0.5f, 0.26f, 0.5f))
            .Piece("Hat top", SkinAnchor.Head, Cyl, Purple, new(0, 0.87f, -0.11f), new(-22, 0, 0), new(0.28f, 0.22f, 0.28f))
            .Piece("Star", SkinAnchor.Head, Sphere, Gold, new(0, 1.0f, -0.18f), scale: new(0.17f, 0.17f, 0.17f))
            .Piece("Beard", SkinAnchor.Head, Sphere, White, new(0, -0.34f, 0.26f), scale: new(0.5f, 0.5f, 0.32f))
            .Piece("Sash", SkinAnchor.Body, Box, Gold, new(0, 0.05f, 0.34f), new(0, 0, 25), new(0.12f, 0.8f, 0.05f)),
        new SkinLook("Pumpkin") { headColor = Orange }
            .Piece("Stem", SkinAnchor.Head, Cyl, Leaf, new(0, 0.5f, 0), new(0, 0, 12), new(0.1f, 0.18f, 0.1f))
            .Piece("Leaf", SkinAnchor.Head, Sphere, Leaf, new(0.14f, 0.49f, 0.02f), new(0, 0, -20), new(0.24f, 0.05f, 0.14f))
            .Piece("Rib left", SkinAnchor.Head, Box, new Color(0.85f, 0.38f, 0.05f), new(-0.36f, 0, 0.27f), new(0, -52, 0), new(0.04f, 0.62f, 0.02f))
            .Piece("Rib right", SkinAnchor.Head, Box, new Color(0.85f, 0.38f, 0.05f), new(0.36f, 0, 0.27f), new(0, 52, 0), new(0.04f, 0.62f, 0.02f))
            .Piece("Vine", SkinAnchor.Body, Cyl, Leaf, new(0, -0.3f, 0), scale: new(1.12f, 0.1f, 0.76f)),
        new SkinLook("Penguin") { headColor = Black, handColor = Black }
            .Piece("Beak", SkinAnchor.Head, Sphere, Orange, new(0, -0.12f, 0.45f), scale: new(0.22f, 0.11f, 0.2f))
            .Piece("Belly", SkinAnchor.Body, Sphere, White, new(0, -0.05f, 0.3f), scale: new(0.75f, 0.9f, 0.3f))
            .Piece("Bow tie", SkinAnchor.Body, Box, Red, new(0, 0.4f, 0.38f), new(0, 0, 45), new(0.14f, 0.14f, 0.05f)),
        new SkinLook("Diver") { handColor = Black }
            .Piece("Strap", SkinAnchor.Head, Cyl, Black, new(0, 0.1f, 0), scale: new(0.95f, 0.1f, 0.95f))
            .Piece("Mask", SkinAnchor.Head, Box, Glass, new(0, 0.1f, 0.43f), scale: new(0.62f, 0.28f, 0.1f))
            .Piece("Snorkel", SkinAnchor.Head, Cyl, Yellow, new(0.36f, 0.32f, 0.18f), scale: new(0.08f, 0.55f, 0.08f))
            .Piece("Tank", SkinAnchor.Body, Capsule, Yellow, new(0, 0.1f, -0.45f), scale: new(0.3f, 0.32f, 0.3f))
            .Piece("Suit stripe", SkinAnchor.Body, Box, Black, new(0, 0.05f, 0.34f), scale: new(0.2f, 0.8f, 0.05f)),
        new SkinLook("Samurai")
            .Piece("Helmet", SkinAnchor.Head, Cap, Lacquer, new(0, 0.12f, 0), scale: new(1.0f, 0.75f, 1.0f))
            .Piece("Neck guard", SkinAnchor.Head, Cyl, Lacquer, new(0, -0.02f, -0.14f), scale: new(1.05f, 0.2f, 0.9f))
            .Piece("Crest left", SkinAnchor.Head, Box, Gold, new(-0.18f, 0.6f, 0.33f), new(0, 0, 40), new(0.4f, 0.09f, 0.05f))
            .Piece("Crest right", SkinAnchor.Head, Box, Gold, new(0.18f, 0.6f, 0.33f), new(0, 0, -40), new(0.4f, 0.09f, 0.05f))
            .Piece("Armour", SkinAnchor.Body, Box, Lacquer, new(0, 0.05f, 0.3f), scale: new(0.85f, 0.6f, 0.12f))
            .Piece("Lace", SkinAnchor.Body, Box, Gold, new(0, 0.15f, 0.37f), scale: new(0.8f, 0.04f, 0.02f))
            .Piece("Lace low", SkinAnchor.Body, Box, Gold, new(0, -0.05f, 0.37f), scale: new(0.8f, 0.04f, 0.02f)),
        new SkinLook("Alien") { headColor = AlienGreen, handColor = AlienGreen }
            .Piece("Antenna left", SkinAnchor.Head, Cyl, AlienGreen, new(-0.18f, 0.56f, 0), new(0, 0, 15), new(0.05f, 0.35f, 0.05f))
            .Piece("Antenna right", SkinAnchor.Head, Cyl, AlienGreen, new(0.18f, 0.56f, 0), new(0, 0, -15), new(0.05f, 0.35f, 0.05f))
            .Piece("Tip left", SkinAnchor.Head, Sphere, Pink, new(-0.23f, 0.75f, 0), scale: new(0.14f, 0.14f, 0.14f))
            .Piece("Tip right", SkinAnchor.Head, Sphere, Pink, new(0.23f, 0.75f, 0), scale: new(0.14f, 0.14f, 0.14f))
            .Piece("Collar", SkinAnchor.Head, Cyl, Steel, new(0, -0.46f, 0), scale: new(0.8f, 0.14f, 0.8f))
            .Piece("Suit", SkinAnchor.Body, Box, Steel, new(0, 0.05f, 0.33f), scale: new(0.7f, 0.7f, 0.08f)),
        new SkinLook("Bee") { headColor = Yellow }
            .Piece("Antenna left", SkinAnchor.Head, Cyl, Black, new(-0.16f, 0.56f, 0.1f), new(10, 0, 18), new(0.04f, 0.32f, 0.04f))
            .Piece("Antenna right", SkinAnchor.Head, Cyl, Black, new(0.16f, 0.56f, 0.1f), new(10, 0, -18), new(0.04f, 0.32f, 0.04f))
            .Piece("Tip left", SkinAnchor.Head, Sphere, Black, new(-0.22f, 0.72f, 0.13f), scale: new(0.11f, 0.11f, 0.11f))
            .Piece("Tip right", SkinAnchor.Head, Sphere, Black, new(0.22f, 0.72f, 0.13f), scale: new(0.11f, 0.11f, 0.11f))
            .Piece("Vest", SkinAnchor.Body, Cyl, Yellow, new(0, 0, 0), scale: new(1.1f, 0.75f, 0.74f))
            .Piece("Stripe", SkinAnchor.Body, Cyl, Black, new(0, 0.16f, 0), scale: new(1.13f, 0.13f, 0.77f))
            .Piece("Stripe low", SkinAnchor.Body, Cyl, Black, new(0, -0.16f, 0), scale: new(1.13f, 0.13f, 0.77f))
            .Piece("Wing left", SkinAnchor.Body, Sphere, Wing, new(-0.32f, 0.25f, -0.42f), new(0, 30, 25), new(0.45f, 0.6f, 0.06f))
            .Piece("Wing right", SkinAnchor.Body, Sphere, Wing, new(0.32f, 0.25f, -0.42f), new(0, -30, -25), new(0.45f, 0.6f, 0.06f)),
        new SkinLook("King")
            .Piece("Crown", SkinAnchor.Head, Cyl, Gold, new(0, 0.42f, 0), scale: new(0.8f, 0.28f, 0.8f))
            .Piece("Point front", SkinAnchor.Head, Box, Gold, new(0, 0.62f, 0.3f), new(0, 45, 0), new(0.15f, 0.2f, 0.15f))
            .Piece("Point back", SkinAnchor.Head, Box, Gold, new(0, 0.62f, -0.3f), new(0, 45, 0), new(0.15f, 0.2f, 0.15f))
            .Piece("Point left", SkinAnchor.Head, Box, Gold, new(-0.3f, 0.62f, 0), new(0, 45, 0), new(0.15f, 0.2f, 0.15f))
            .Piece("Point right", SkinAnchor.Head, Box, Gold, new(0.3f, 0.62f, 0), new(0, 45, 0), new(0.15f, 0.2f, 0.15f))
            .Piece("Jewel", SkinAnchor.Head, Sphere, Red, new(0, 0.42f, 0.4f), scale: new(0.13f, 0.13f, 0.05f))
            .Piece("Cape", SkinAnchor.Body, Box, Red, new(0, -0.02f, -0.4f), new(8, 0, 0), new(1.0f, 0.95f, 0.06f))
            .Piece("Ermine", SkinAnchor.Body, Cyl, White, new(0, 0.42f, 0), scale: new(1.1f, 0.14f, 0.8f)),
        new SkinLook("Santa")
            .Piece("Fur rim", SkinAnchor.Head, Cyl, White, new(0, 0.28f, 0), scale: new(0.95f, 0.12f, 0.95f))
            .Piece("Hat", SkinAnchor.Head, Cyl, Red, new(0, 0.42f, 0), scale: new(0.82f, 0.26f, 0.82f))
            .Piece("Hat middle", SkinAnchor.Head, Cyl, Red, new(0, 0.62f, -0.06f), new(-20, 0, 0), new(0.56f, 0.24f, 0.56f))
            .Piece("Hat tip", SkinAnchor.Head, Cyl, Red, new(0, 0.76f, -0.2f), new(-45, 0, 0), new(0.3f, 0.2f, 0.3f))
            .Piece("Pompom", SkinAnchor.Head, Sphere, White, new(0, 0.82f, -0.34f), scale: new(0.2f, 0.2f, 0.2f))
            .Piece("Beard", SkinAnchor.Head, Sphere, White, new(0, -0.32f, 0.25f), scale: new(0.6f, 0.5f, 0.38f))
            .Piece("Belt", SkinAnchor.Body, Cyl, Black, new(0, -0.3f, 0), scale: new(1.12f, 0.12f, 0.76f))
            .Piece("Buckle", SkinAnchor.Body, Box, Gold, new(0, -0.3f, 0.39f), scale: new(0.22f, 0.16f, 0.04f)),
        new SkinLook("Punk")
            .Piece("Mohawk", SkinAnchor.Head, Box, Pink, new(0, 0.44f, -0.02f), scale: new(0.1f, 0.3f, 0.78f))
            .Piece("Earring", SkinAnchor.Head, Sphere, Gold, new(0.46f, -0.12f, 0.04f), scale: new(0.08f, 0.08f, 0.08f))
            .Piece("Jacket", SkinAnchor.Body, Box, Black, new(0, 0.05f, 0.3f), scale: new(0.85f, 0.7f, 0.1f))
            .Piece("Stud left", SkinAnchor.Body, Sphere, Steel, new(-0.3f, 0.3f, 0.37f), scale: new(0.1f, 0.1f, 0.06f))
            .Piece("Stud right", SkinAnchor.Body, Sphere, Steel, new(0.3f, 0.3f, 0.37f), scale: new(0.1f, 0.1f, 0.06f)),
    };

    /// The look of that name (any case), or the classic one.
    public static SkinLook Find(string? name) =>
        All.FirstOrDefault(l => string.Equals(l.name, name, StringComparison.OrdinalIgnoreCase)) ?? All[0];

    /// The look of a catalogue skin; none gives the classic look.
    public static SkinLook For(MavrinPackages.Skin? skin) => Find(skin?.ModelName);

    /// <summary>
    /// The key under which LoadBossSkins both looks for a set and registers its own, so the two
    /// uses must stay the same.
    /// </summary>
    public const string BossSkinsPath = "BOSS SKINS";

    /// The bosses' skins in turn (five levels each), registered under "BOSS SKINS" unless something already is.
    public static BossSkins LoadBossSkins()
    {
        // A set already available under this path wins, and nothing below runs. That also lets a
        // later call pick up the set registered by an earlier one.
        if (Resources.Load<BossSkins>(BossSkinsPath) is { } shipped) return shipped;
        var b = new BossSkins { Name = BossSkinsPath };
        // Each of these names is also the name of a look in Skins.All. Find answers a name it does
        // not hold with Classic and gives no error, so a misspelt boss would be easy to miss.
        foreach (var n in new[] { "Viking", "Robot", "Pirate", "Zombie" }) b.skins.Add(new MavrinPackages.Skin { Name = n, itemName = n });
        b.defaultSkin = new MavrinPackages.Skin { Name = "Classic", itemName = "Classic" };
        // Registered only once the list and the default skin are filled in, so that whoever loads
        // the path gets a complete set.
        Resources.Register(BossSkinsPath, b);
        return b;
    }

    /// A uniformly random look, for computer fighters.
    public static SkinLook Random() => All[CvRandom.RandomRange(0, All.Count)];
}

/// Dresses the game manager's fighters as they appear: the player in the skin in use, every computer fighter in the
/// skin the level handed it from the shop (the boss in the boss skin), else in a random look; each also gets the key
/// poses. A skin put in use later re-dresses the player at once (the game manager's skin update). With --dev, K puts
/// the catalogue skin of the next look in use.
public sealed class SkinsOnFighters : Component
{
    /// <summary>
    /// Where the player, the opponents and the skins handed to them are read from. While it is
    /// null, OnFrame does nothing.
    /// </summary>
    public GameManager? gameManager;
    /// <summary>
    /// The fighters that have been given their look. Membership is what makes dressing happen once
    /// for each fighter: without it a computer fighter would draw a new random look every frame.
    /// </summary>
    readonly HashSet<RagdollController> _dressed = new();

    /// <summary>
    /// Fighters are found by looking each frame, so nothing has to announce a new one. A fighter
    /// that is not yet set up is simply passed over and tried again on the next frame.
    /// </summary>
    protected override void OnFrame()
    {
        if (gameManager is null) return;
        // Add must stay last in the condition, because it marks the fighter as well as testing it.
        // Placed before IsSetUp, it would mark a player who is not ready, and that player would
        // then never be dressed. The look comes from the skin in use, or else from the game
        // manager's skinForPlayer; in the second case Dress gets the look but a null skin. A new
        // player object is not in the set, so it is dressed in its turn.
        if (gameManager.player is { } p && Alive(p) && p.IsSetUp && _dressed.Add(p)) Dress(p, Skins.For(EquippedSkin() ?? gameManager.skinForPlayer), EquippedSkin());
        foreach (var o in gameManager.opponents)
            if (Alive(o) && o.IsSetUp && _dressed.Add(o))
            {
                // Asked for once and used twice, so that the look and the skin given to Dress
                // agree. A null here means that no particular skin was chosen: the look is then
                // random, and Dress is told of no skin.
                var skin = OpponentSkin(o);
                Dress(o, skin is not null ? Skins.For(skin) : Skins.Random(), skin);
            }
        // Drops fighters that are gone, so the set does not keep hold of them from one level to
        // the next.
        _dressed.RemoveWhere(f => !Alive(f));
        // The key is read only in developer runs, since the Dev test comes first. This comes after
        // the dressing above, so a player who appears in this same frame already has a look to
        // step on from.
        if (LaunchOptions.Current.Dev && Input.GetKeyDown(Key.K) && gameManager.player is { } me && Alive(me)) WearNextLook(me);
    }

    /// <summary>
    /// Only fills an empty slot: a loader that is already set stays in place, and a second
    /// component of this kind changes nothing. The method is stored, not called, so no boss skins
    /// are loaded at this point.
    /// </summary>
    protected override void OnCreated() => BonusLevel.loadBossSkins ??= Skins.LoadBossSkins;

    /// The boss skin on a bonus level's boss; otherwise the shop skin the level handed this opponent, if any
    /// (the default skin, or no skin, leaves it to a random look).
    MavrinPackages.Skin? OpponentSkin(RagdollController o)
    {
        if (gameManager is null) return null;
        // Both conditions are needed. A fighter named "Boss" on a level without a BonusLevel goes
        // on to the list below like any other opponent. On a bonus level the answer is final: if
        // GetSkin gives null, the list is not tried and OnFrame picks a random look.
        if (o.Name == "Boss" && gameManager.level?.SceneObject.GetComponent<BonusLevel>() is { } bonus) return bonus.GetSkin();
        var handed = gameManager.skinsListForOpponent;
        // The opponent's place in the opponents list is also its place in the list of handed
        // skins, so the two must keep the same order. The third opponent, for example, has index 2
        // and gets entry 2. An opponent that is not in the list gives -1, and that or an empty
        // list leaves skin null.
        int i = gameManager.opponents.IndexOf(o);
        var skin = i >= 0 && handed.Count > 0 ? SUtil.Get(handed, i) : null;
        return skin is not null && skin != gameManager.skinForOpponent ? skin : null;
    }

    /// <summary>
    /// Used for a fighter's first dressing only; OnFrame does not come back to a fighter that is in
    /// _dressed, so later changes of skin go through other calls. The look decides what is worn,
    /// and skin may be null when no catalogue skin stands behind it.
    /// </summary>
    static void Dress(RagdollController f, SkinLook look, MavrinPackages.Skin? skin)
    {
        SkinHelper.ApplySkin(f, look, skin);
        // Key poses are built only for a fighter that has no BodyPartAnimations among its
        // children; one that already has them keeps them and does not get a second set.
        if (f.SceneObject.GetComponentInChildren<BodyPartAnimations>(true) is null) KeyPoseLibrary.Build(f);
    }

    /// The developer's K: the catalogue skin of the next look is put in use through the shop (which re-dresses the
    /// player at once); a look without a catalogue skin, or no shop, is only worn.
    static void WearNextLook(RagdollController player)
    {
        var next = NextLook(player.currentSkinLook);
        // Comparing with == works because For returns the entry of Skins.All itself, not a new
        // look. A catalogue skin whose name matches no look resolves to Classic, so it can be the
        // one found when Classic is next; of several matches the first is taken.
        var skin = CatalogueSkins().FirstOrDefault(s => Skins.For(s) == next);
        // Going through the shop changes the skin in use, which EquippedSkin then reports for the
        // next player object. The other branch only changes this player, so a player created later
        // is dressed from the skin in use again.
        if (skin is not null && MavrinPackages.Shop.Instance is { } shop) shop.UseSkin(skin);
        else SkinHelper.ApplySkin(player, next);
    }

    /// The look after this one in the shipped order, wrapping round.
    public static SkinLook NextLook(SkinLook? look)
    {
        // No look, or one that is not in the list, gives -1, and the step below turns that into 0,
        // the Classic look. The list is copied because IReadOnlyList has no IndexOf of its own.
        int i = look is null ? -1 : Skins.All.ToList().IndexOf(look);
        // With 20 looks, King at index 17 leads to Santa at 18, while Punk at 19 gives 20 % 20 = 0
        // and starts again at Classic.
        return Skins.All[(i + 1) % Skins.All.Count];
    }

    /// <summary>
    /// Asks for the whole catalogue on each call and keeps no list of its own. That suits its
    /// callers: one runs on a key press, and EquippedSkin gets here only when there is no shop or
    /// the shop reports no used skin. Think twice before calling it every frame.
    /// </summary>
    static List<MavrinPackages.Skin> CatalogueSkins() =>
        Resources.LoadAll<MavrinPackages.Skin>(MavrinPackages.ItemManager.ResourcesPath);

    /// The skin in use: the shop's for its main category, else any catalogue skin marked in use.
    public static MavrinPackages.Skin? EquippedSkin() =>
        MavrinPackages.Shop.Instance?.GetUsedSkin() ?? CatalogueSkins().FirstOrDefault(s => s.isUsed);
}
