/*
 * Assembles a display figure from shared meshes, one object per visible part. A catalogue skin is
 * first turned into a look by Skins.For, then both Build methods end in the same assembly: a root,
 * a Rest child that holds the parts, and last the look's pieces, hung on the head or the torso.
 * The meshes are cached in static fields across calls, while the materials are made afresh for
 * each figure.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// The primitive fighter standing still in a skin, for showing rather than fighting: the fighter's visible parts in
/// their rest pose and the look's pieces, with no bodies or joints. Its origin is the figure's middle, so it grows and
/// shrinks about its centre.
public static class SkinFigure
{
    /// The fighter's colour when no level colours it (the shop's preview).
    public static readonly Color BodyColour = new(0.27f, 0.55f, 0.98f);
    /// <summary>
    /// Half way between the figure's extremes before any skin pieces: the head reaches 1.68 + 0.46
    /// = 2.14 and the soles lie at -1.81 - 0.09 = -1.90, so the middle is (2.14 - 1.90) / 2 = 0.12.
    /// Moving the head or feet means working this out again.
    /// </summary>
    const float MiddleHeight = 0.12f;

    static Mesh? _sphere, _torso, _head, _limb, _hand, _foot;

    public static SceneObject Build(MavrinPackages.Skin? skin, Scene? scene, Color? colour = null) =>
        Build(Skins.For(skin), scene, colour ?? BodyColour, skin?.ModelName ?? "Classic");

    public static SceneObject Build(SkinLook look, Scene? scene, Color colour, string name)
    {
        var figure = scene is not null ? scene.Create(name + " Figure") : SceneObject.CreateTemplate(name + " Figure");
        var rest = figure.CreateChild("Rest");
        rest.Transform.LocalPosition = new Vector3(0f, -MiddleHeight, 0f);
        var body = FighterTemplate.Outlined(new Material(colour));
        // A look without a hand colour gets mittens in a lighter tone of the body colour.
        var mitten = FighterTemplate.Outlined(new Material(look.handColor ?? FighterTemplate.Lighter(colour, 0.35f)));
        var shoe = FighterTemplate.Outlined(new Material(new Color(0.22f, 0.22f, 0.28f)));
        var headMaterial = FighterTemplate.Outlined(new Material(look.headColor ?? colour));

        SceneObject Part(string partName, Vector3 centre, Mesh mesh, Vector3 scale, Material m)
        {
            var part = rest.CreateChild(partName);
            part.Transform.LocalPosition = centre;
            FighterTemplate.Look(part, mesh, scale, m);
            return part;
        }

        Part("Root", Vector3.Zero, _sphere ??= Primitives.Sphere(0.5f, 20, 12), new Vector3(0.95f, 0.62f, 0.62f), body);
        var torso = Part("Body", new(0, 0.72f, 0), _torso ??= Primitives.Sphere(0.5f, 24, 16), new Vector3(1.08f, 1.12f, 0.72f), body);
        var head = Part("Head", new(0, 1.68f, 0), _head ??= Primitives.Sphere(0.46f, 24, 16), Vector3.One, headMaterial);
        var limb = _limb ??= Primitives.Sphere(0.5f, 16, 12);
        // The limb sphere has radius 0.5, so its scale equals the full size: radius 0.15 and
        // length 0.62 give (0.3, 0.62, 0.3).
        foreach (var (partName, centre, radius, length) in new (string, Vector3, float, float)[]
        {
            ("UpperRightArm", new(0.68f, 0.87f, 0), 0.15f, 0.62f), ("LowerRightArm", new(0.68f, 0.3f, 0), 0.13f, 0.58f),
            ("UpperLeftArm", new(-0.68f, 0.87f, 0), 0.15f, 0.62f), ("LowerLeftArm", new(-0.68f, 0.3f, 0), 0.13f, 0.58f),
            ("UpperRightLeg", new(0.24f, -0.55f, 0), 0.18f, 0.82f), ("LowerRightLeg", new(0.24f, -1.35f, 0), 0.16f, 0.76f),
            ("UpperLeftLeg", new(-0.24f, -0.55f, 0), 0.18f, 0.82f), ("LowerLeftLeg", new(-0.24f, -1.35f, 0), 0.16f, 0.76f),
        })
            Part(partName, centre, limb, new Vector3(radius * 2, length, radius * 2), body);
        var hand = _hand ??= Primitives.Sphere(0.2f, 16, 10);
        Part("RightHand", new(0.68f, -0.12f, 0), hand, new Vector3(1f, 1.1f, 0.85f), mitten);
        Part("LeftHand", new(-0.68f, -0.12f, 0), hand, new Vector3(1f, 1.1f, 0.85f), mitten);
        var foot = _foot ??= Primitives.Box(new Vector3(0.38f, 0.18f, 0.62f));
        Part("RightFoot", new(0.24f, -1.81f, 0), foot, Vector3.One, shoe);
        Part("LeftFoot", new(-0.24f, -1.81f, 0), foot, Vector3.One, shoe);

        foreach (var piece in look.pieces) SkinHelper.AddPiece(piece.Anchor == SkinAnchor.Head ? head : torso, piece);
        return figure;
    }
}
