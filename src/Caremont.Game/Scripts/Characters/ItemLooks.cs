/*
 * Turns the name of a cosmetic item into a short list of coloured primitives placed around the
 * figure's body. For derives a darker shade from the primary colour and passes all colours to
 * Recipe, where one switch arm per model, or per group of related models, builds the pieces
 * through the small shape helpers at the end. An unknown name gives an empty list, and Has depends
 * on that to tell whether a recipe exists. Nothing is stored between calls. CoversHair keeps its
 * own list of names, so a new cap that hides the hair must be added there as well as to the
 * switch.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Characters;

/// <summary>One primitive of a worn item, in figure units (before <see cref="FigureBuilder.S"/>), on the figure's body.</summary>
public readonly record struct ItemPiece(PrimitiveShape Shape, Vector3 Size, Vector3 Position, Color Color, Vector3 TurnDegrees = default, bool Unlit = false)
{
    /// <summary>
    /// TurnDegrees is ordered X, Y, Z, while CreateFromYawPitchRoll takes the turn about Y first,
    /// then X, then Z, hence the swapped arguments. A turn of (90, 0, 0) swings a piece's Y axis
    /// onto +Z, the way the figure faces; (70, 0, 0) leaves it pointing forward and a little up, as
    /// the head mirror and head lamp need. The value is worked out on each read, with a shortcut
    /// for unturned pieces.
    /// </summary>
    public Quaternion Rotation => TurnDegrees == default
        ? Quaternion.Identity
        : Quaternion.CreateFromYawPitchRoll(TurnDegrees.Y * MathF.PI / 180f, TurnDegrees.X * MathF.PI / 180f, TurnDegrees.Z * MathF.PI / 180f);
}

/// <summary>
/// The shapes each cosmetic item adds to a figure, built from the same primitives as the figure
/// itself: the assistant wears them, the wardrobe's preview shows them and the item icons are drawn
/// from them. Colours come from the item's part (primary, secondary); a model without a recipe
/// keeps the plain hat, shirt or badge of the figure.
/// </summary>
public static class ItemLooks
{
    /// <summary>
    /// Fixed colours like this one ignore the item's own part colours. Steel marks the lab coat's
    /// badge, the lead apron's bar and the thermometer's stem.
    /// </summary>
    private static readonly Color Steel = Color.FromHex("#B8C4CC");
    private static readonly Color Dark = Color.FromHex("#37474F");
    /// <summary>
    /// Sets the badge of the chief surgeon and golden coats apart from the plain lab coat, which
    /// shares their recipe.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#F2B807");
    /// <summary>
    /// The fourth value is the opacity, so what lies behind the goggles and loupes shows through.
    /// The face shield uses the same 0.55, but on the primary colour.
    /// </summary>
    private static readonly Color Glass = new(0.75f, 0.92f, 1f, 0.55f);
    private static readonly Color Red = Color.FromHex("#D62839");
    private static readonly Color Trim = Color.FromHex("#5B8DEF");
    private static readonly Color Heart = Color.FromHex("#E91E63");
    /// <summary>
    /// Used for the jacket's bands, which are unlit and so keep this full colour whatever the
    /// scene's lighting.
    /// </summary>
    private static readonly Color Reflective = Color.FromHex("#E6EE9C");

    /// <summary>
    /// Head items are placed relative to this height and follow the figure if it changes. Body and
    /// misc items use plain heights, such as 1.12 for a collar, and have to be moved by hand.
    /// </summary>
    private const float Head = FigureBuilder.HeadHeight;

    /// <summary>The pieces of <paramref name="model"/> in colours <paramref name="a"/> (primary) and <paramref name="b"/> (secondary); empty for a model without a recipe.</summary>
    public static IReadOnlyList<ItemPiece> For(string model, Color a, Color b)
    {
        // Each channel is cut to 72 percent, so a primary of (1, 0.5, 0.25) gives (0.72, 0.36,
        // 0.18). Pockets, collars and coat edges use it to stand out from cloth of the primary
        // colour. The primary's opacity is not carried over.
        var shade = new Color(a.r * 0.72f, a.g * 0.72f, a.b * 0.72f);
        // A known model gets a new array on each call, even when the caller, like Has, wants no
        // more than the count.
        return Recipe(model, a, b, shade);
    }

    /// <summary>
    /// Names must match exactly, including case. In each piece the size comes first, then the
    /// position, with Y up and +Z to the front. Details sit slightly further forward than what they
    /// lie on, or their faces would coincide and flicker: the name badge's layers are at 0.215,
    /// 0.216 and 0.217, each also a little thicker than the last. Golden variants share an arm with
    /// the plain item and differ by the colours passed in; the coats also test the name, which puts
    /// the lab coat's badge at -0.15 and the others' at 0.15.
    /// </summary>
    private static IReadOnlyList<ItemPiece> Recipe(string model, Color a, Color b, Color shade) => model switch
    {
        // ---- head ----
        "paper_cap" => new[]
        {
            Cyl(new(0.5f, 0.16f, 0.5f), new(0, Head + 0.2f, -0.01f), a),
            Cyl(new(0.53f, 0.05f, 0.53f), new(0, Head + 0.12f, -0.01f), b),
        },
        "bouffant_cap" => new[]
        {
            Sph(new(0.6f, 0.34f, 0.6f), new(0, Head + 0.17f, -0.03f), a),
            Cyl(new(0.52f, 0.05f, 0.52f), new(0, Head + 0.1f, -0.02f), b),
        },
        "nurse_cap" => new[]
        {
            Box(new(0.34f, 0.14f, 0.18f), new(0, Head + 0.27f, 0.02f), a),
            Box(new(0.1f, 0.035f, 0.02f), new(0, Head + 0.27f, 0.115f), b),
            Box(new(0.035f, 0.1f, 0.02f), new(0, Head + 0.27f, 0.115f), b),
        },
        "surgical_mask" => new[]
        {
            Box(new(0.4f, 0.2f, 0.1f), new(0, Head - 0.08f, 0.21f), a),
            Box(new(0.3f, 0.03f, 0.02f), new(0, Head - 0.05f, 0.265f), b),
            Box(new(0.3f, 0.03f, 0.02f), new(0, Head - 0.11f, 0.265f), b),
            Box(new(0.5f, 0.03f, 0.44f), new(0, Head - 0.02f, 0.0f), b),
        },
        "patterned_cap" => new[]
        {
            Cyl(new(0.52f, 0.18f, 0.52f), new(0, Head + 0.2f, -0.01f), a),
            Sph(new(0.08f), new(-0.12f, Head + 0.22f, 0.22f), b),
            Sph(new(0.08f), new(0.1f, Head + 0.25f, 0.22f), b),
            Sph(new(0.08f), new(0.2f, Head + 0.19f, 0.12f), b),
            Sph(new(0.08f), new(-0.22f, Head + 0.2f, 0.06f), b),
        },
        "safety_goggles" => new[]
        {
            Cyl(new(0.52f, 0.06f, 0.52f), new(0, Head + 0.04f, 0), b),
            Box(new(0.44f, 0.16f, 0.08f), new(0, Head + 0.03f, 0.24f), a),
            Box(new(0.17f, 0.1f, 0.02f), new(-0.1f, Head + 0.03f, 0.285f), Glass),
            Box(new(0.17f, 0.1f, 0.02f), new(0.1f, Head + 0.03f, 0.285f), Glass),
        },
        "head_mirror" or "golden_head_mirror" => new[]
        {
            Cyl(new(0.52f, 0.07f, 0.52f), new(0, Head + 0.16f, 0), b),
            Cyl(new(0.3f, 0.04f, 0.3f), new(0.04f, Head + 0.24f, 0.26f), a, turn: new(70, 0, 0)),
            Cyl(new(0.12f, 0.042f, 0.12f), new(0.04f, Head + 0.245f, 0.265f), Dark, turn: new(70, 0, 0)),
            Sph(new(0.07f), new(0.04f, Head + 0.2f, 0.23f), b),
        },
        "head_lamp" => new[]
        {
            Cyl(new(0.52f, 0.08f, 0.52f), new(0, Head + 0.14f, 0), b),
            Cyl(new(0.2f, 0.12f, 0.2f), new(0, Head + 0.19f, 0.27f), Dark, turn: new(70, 0, 0)),
            Cyl(new(0.15f, 0.03f, 0.15f), new(0, Head + 0.21f, 0.33f), a, turn: new(70, 0, 0), unlit: true),
        },
        "surgical_loupes" => new[]
        {
            Cyl(new(0.5f, 0.05f, 0.5f), new(0, Head + 0.06f, 0), Dark),
            Box(new(0.4f, 0.06f, 0.04f), new(0, Head + 0.06f, 0.24f), Dark),
            Cyl(new(0.12f, 0.16f, 0.12f), new(-0.1f, Head + 0.03f, 0.3f), a, turn: new(90, 0, 0)),
            Cyl(new(0.12f, 0.16f, 0.12f), new(0.1f, Head + 0.03f, 0.3f), a, turn: new(90, 0, 0)),
            Cyl(new(0.08f, 0.02f, 0.08f), new(-0.1f, Head + 0.03f, 0.385f), Glass, turn: new(90, 0, 0)),
            Cyl(new(0.08f, 0.02f, 0.08f), new(0.1f, Head + 0.03f, 0.385f), Glass, turn: new(90, 0, 0)),
        },
        "face_shield" => new[]
        {
            Cyl(new(0.54f, 0.08f, 0.54f), new(0, Head + 0.18f, 0), b),
            Box(new(0.5f, 0.06f, 0.06f), new(0, Head + 0.17f, 0.27f), b),
            Box(new(0.5f, 0.44f, 0.02f), new(0, Head - 0.05f, 0.3f), a.WithAlpha(0.55f)),
        },
        "professor_cap" => new[]
        {
            Cyl(new(0.48f, 0.12f, 0.48f), new(0, Head + 0.2f, 0), a),
            Box(new(0.66f, 0.035f, 0.66f), new(0, Head + 0.27f, 0), a),
            Box(new(0.025f, 0.16f, 0.025f), new(0.3f, Head + 0.2f, 0.2f), b),
            Sph(new(0.06f), new(0.3f, Head + 0.11f, 0.2f), b),
        },

        // ---- body: the shirt and trousers take the part's colours; these are the extras ----
        "blue_scrubs" or "teal_scrubs" => new[]
        {
            Box(new(0.16f, 0.1f, 0.02f), new(0, 1.12f, 0.2f), shade),
            Box(new(0.12f, 0.08f, 0.02f), new(-0.13f, 0.96f, 0.205f), shade),
        },
        "nurse_tunic" => new[]
        {
            Box(new(0.58f, 0.05f, 0.43f), new(0, 0.6f, 0), Trim),
            Box(new(0.2f, 0.06f, 0.02f), new(0, 1.13f, 0.2f), Trim),
            Box(new(0.1f, 0.035f, 0.02f), new(0.13f, 0.98f, 0.21f), Red),
            Box(new(0.035f, 0.1f, 0.02f), new(0.13f, 0.98f, 0.21f), Red),
        },
        "patterned_scrubs" => new[]
        {
            Sph(new(0.07f), new(-0.12f, 1.0f, 0.2f), Heart),
            Sph(new(0.07f), new(0.13f, 0.86f, 0.2f), Heart),
            Sph(new(0.07f), new(-0.05f, 0.72f, 0.2f), Heart),
            Sph(new(0.07f), new(0.08f, 1.06f, 0.19f), Heart),
        },
        "lab_coat" or "chief_surgeon_coat" or "golden_lab_coat" => new[]
        {
            Cap(new(0.62f, 0.56f, 0.46f), new(0, 0.5f, 0), a),
            Box(new(0.06f, 0.5f, 0.02f), new(-0.07f, 0.86f, 0.215f), shade),
            Box(new(0.06f, 0.5f, 0.02f), new(0.07f, 0.86f, 0.215f), shade),
            Box(new(0.1f, 0.06f, 0.02f), new(model == "lab_coat" ? -0.15f : 0.15f, 0.98f, 0.215f), model == "lab_coat" ? Steel : Gold),
        },
        "surgical_gown" => new[]
        {
            Cap(new(0.64f, 0.7f, 0.48f), new(0, 0.42f, 0), a),
            Box(new(0.2f, 0.05f, 0.02f), new(0, 1.13f, 0.2f), shade),
        },
        "paramedic_jacket" => new[]
        {
            Box(new(0.6f, 0.06f, 0.44f), new(0, 0.72f, 0), Reflective, unlit: true),
            Box(new(0.6f, 0.06f, 0.44f), new(0, 0.96f, 0), Reflective, unlit: true),
            Box(new(0.17f, 0.05f, 0.17f), new(-0.36f, 0.82f, 0), Reflective, unlit: true),
            Box(new(0.17f, 0.05f, 0.17f), new(0.36f, 0.82f, 0), Reflective, unlit: true),
        },
        "lead_apron" => new[]
        {
            Box(new(0.46f, 0.68f, 0.06f), new(0, 0.74f, 0.21f), shade),
            Box(new(0.3f, 0.06f, 0.02f), new(0, 1.04f, 0.245f), Steel),
        },
        "consultant_suit" => new[]
        {
            Box(new(0.2f, 0.1f, 0.02f), new(0, 1.12f, 0.2f), Color.White),
            Box(new(0.06f, 0.34f, 0.02f), new(0, 0.92f, 0.215f), Red),
            Box(new(0.09f, 0.06f, 0.02f), new(0, 1.07f, 0.22f), Red),
        },
        "flight_jumpsuit" => new[]
        {
            Box(new(0.6f, 0.06f, 0.44f), new(0, 0.6f, 0), Dark),
            Box(new(0.14f, 0.08f, 0.02f), new(0.13f, 1.0f, 0.205f), Color.FromHex("#1F3A5F")),
        },

        // ---- misc: worn on the chest or held in the right hand ----
        "name_badge" => new[]
        {
            Box(new(0.03f, 0.2f, 0.02f), new(0.08f, 1.16f, 0.2f), b),
            Box(new(0.24f, 0.16f, 0.03f), new(0.12f, 1.0f, 0.215f), a),
            Box(new(0.24f, 0.05f, 0.032f), new(0.12f, 1.055f, 0.216f), b),
            Box(new(0.14f, 0.025f, 0.034f), new(0.12f, 0.99f, 0.217f), Dark),
        },
        "penlight" => new[]
        {
            Cyl(new(0.07f, 0.32f, 0.07f), new(0.37f, 0.6f, 0.14f), a, turn: new(90, 0, 0)),
            Cyl(new(0.08f, 0.05f, 0.08f), new(0.37f, 0.6f, -0.02f), Dark, turn: new(90, 0, 0)),
            Sph(new(0.1f), new(0.37f, 0.6f, 0.31f), b, unlit: true),
        },
        "clipboard" => new[]
        {
            Box(new(0.24f, 0.32f, 0.03f), new(0.34f, 0.66f, 0.16f), a),
            Box(new(0.19f, 0.24f, 0.01f), new(0.34f, 0.64f, 0.18f), Color.White),
            Box(new(0.1f, 0.03f, 0.02f), new(0.34f, 0.81f, 0.185f), b),
        },
        "pager" => new[]
        {
            Box(new(0.18f, 0.2f, 0.07f), new(0.2f, 0.6f, 0.21f), a),
            Box(new(0.14f, 0.08f, 0.01f), new(0.2f, 0.63f, 0.25f), b, unlit: true),
            Box(new(0.06f, 0.03f, 0.02f), new(0.2f, 0.72f, 0.21f), Dark),
        },
        "stethoscope" or "golden_stethoscope" => new[]
        {
            Cap(new(0.05f, 0.36f, 0.05f), new(-0.1f, 0.98f, 0.2f), a),
            Cap(new(0.05f, 0.36f, 0.05f), new(0.1f, 0.98f, 0.2f), a),
            Cap(new(0.05f, 0.22f, 0.05f), new(0.0f, 0.82f, 0.22f), a, turn: new(0, 0, 90)),
            Sph(new(0.07f), new(-0.1f, 1.17f, 0.2f), Dark),
            Sph(new(0.07f), new(0.1f, 1.17f, 0.2f), Dark),
            Cap(new(0.05f, 0.12f, 0.05f), new(0.0f, 0.76f, 0.225f), a),
            Cyl(new(0.18f, 0.05f, 0.18f), new(0.0f, 0.68f, 0.23f), b, turn: new(90, 0, 0)),
            Cyl(new(0.1f, 0.055f, 0.1f), new(0.0f, 0.68f, 0.236f), Dark, turn: new(90, 0, 0)),
        },
        "reflex_hammer" => new[]
        {
            Cyl(new(0.05f, 0.38f, 0.05f), new(0.37f, 0.72f, 0.12f), b),
            Box(new(0.28f, 0.11f, 0.11f), new(0.37f, 0.91f, 0.12f), a),
        },
        "thermometer" => new[]
        {
            Box(new(0.11f, 0.34f, 0.06f), new(0.37f, 0.76f, 0.14f), a),
            Box(new(0.08f, 0.1f, 0.01f), new(0.37f, 0.8f, 0.175f), Color.FromHex("#B9F6CA"), unlit: true),
            Cyl(new(0.05f, 0.14f, 0.05f), new(0.37f, 0.98f, 0.14f), Steel),
            Sph(new(0.07f), new(0.37f, 1.05f, 0.14f), b),
        },
        "otoscope" => new[]
        {
            Cyl(new(0.1f, 0.3f, 0.1f), new(0.37f, 0.72f, 0.13f), a),
            Cyl(new(0.16f, 0.1f, 0.16f), new(0.37f, 0.9f, 0.16f), b, turn: new(90, 0, 0)),
            Cone(new(0.12f, 0.16f, 0.12f), new(0.37f, 0.9f, 0.28f), b, turn: new(90, 0, 0)),
        },
        "medical_tablet" => new[]
        {
            Box(new(0.28f, 0.36f, 0.03f), new(0.34f, 0.68f, 0.16f), a),
            Box(new(0.23f, 0.29f, 0.01f), new(0.34f, 0.68f, 0.178f), b, unlit: true),
        },
        "defibrillator" => new[]
        {
            Box(new(0.3f, 0.22f, 0.16f), new(0.42f, 0.5f, 0.04f), a),
            Box(new(0.2f, 0.06f, 0.02f), new(0.42f, 0.55f, 0.125f), b, unlit: true),
            Box(new(0.08f, 0.08f, 0.03f), new(0.36f, 0.42f, 0.125f), Dark),
        },
        "caduceus_pin" => new[]
        {
            Cyl(new(0.24f, 0.03f, 0.24f), new(0.13f, 1.0f, 0.205f), b, turn: new(90, 0, 0)),
            Box(new(0.035f, 0.2f, 0.02f), new(0.13f, 0.99f, 0.225f), a),
            Sph(new(0.06f), new(0.13f, 1.1f, 0.225f), a),
            Box(new(0.18f, 0.04f, 0.02f), new(0.13f, 1.05f, 0.228f), a),
        },
        _ => Array.Empty<ItemPiece>(),
    };

    /// <summary>Caps that cover the hair completely.</summary>
    public static bool CoversHair(string model) => model is "paper_cap" or "bouffant_cap" or "patterned_cap" or "professor_cap";

    /// <summary>Whether the model replaces the figure's plain hat or badge.</summary>
    public static bool Has(string model) => For(model, Color.White, Color.White).Count > 0;

    /// <summary>
    /// Turn and unlit are optional and usually passed by name, since a bare true after the colour
    /// would not fit the turn parameter.
    /// </summary>
    private static ItemPiece Box(Vector3 s, Vector3 p, Color c, Vector3 turn = default, bool unlit = false) => new(PrimitiveShape.Box, s, p, c, turn, unlit);
    /// <summary>
    /// Size Y is the length and X and Z the thickness, before any turn. The penlight's body, 0.32
    /// long at z 0.14 and turned by 90 degrees, reaches from -0.02 to 0.3, which is where its end
    /// cap and bulb are placed.
    /// </summary>
    private static ItemPiece Cyl(Vector3 s, Vector3 p, Color c, Vector3 turn = default, bool unlit = false) => new(PrimitiveShape.Cylinder, s, p, c, turn, unlit);
    /// <summary>
    /// Takes no turn, so a flattened sphere such as the bouffant cap stays upright. Round ones pass
    /// a single number, which Vector3 spreads over all three sides.
    /// </summary>
    private static ItemPiece Sph(Vector3 s, Vector3 p, Color c, bool unlit = false) => new(PrimitiveShape.Sphere, s, p, c, default, unlit);
    /// <summary>
    /// Offers no unlit option, so capsules are always lit. The stethoscope turns one by 90 degrees
    /// about Z to lay it across the chest between its two upright tubes.
    /// </summary>
    private static ItemPiece Cap(Vector3 s, Vector3 p, Color c, Vector3 turn = default) => new(PrimitiveShape.Capsule, s, p, c, turn);
    /// <summary>
    /// Turned by 90 degrees about X, the otoscope's cone spans z 0.2 to 0.36 and overlaps the head
    /// behind it, which ends at 0.21, so no gap shows.
    /// </summary>
    private static ItemPiece Cone(Vector3 s, Vector3 p, Color c, Vector3 turn = default) => new(PrimitiveShape.Cone, s, p, c, turn);
}
