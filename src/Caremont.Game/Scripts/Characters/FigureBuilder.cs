/*
 * Assembles a character from primitive shapes and repaints those same shapes when its outfit
 * changes. Build creates a scaled root holding the skin, hangs the shapes under a Body child and
 * hands their renderers to a FigureLook on the root. From then on FigureLook drives itself: each
 * LateUpdate compares the skin's part ids with the last ones applied, calls Apply on a difference,
 * then moves Body and limbs for the walk. Apply recolours the built shapes and lets Wear add item
 * pieces from ItemLooks. BodyTracker is separate and ties a collider's registration to its
 * object's lifetime.
 */
using System.Numerics;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Characters;

/// <summary>
/// Builds a low-poly figure (legs, torso, head, hair, accessory) under a node
/// with a <see cref="CharacterSkin"/>; <see cref="FigureLook"/> recolours it
/// whenever the skin's part ids change.
/// </summary>
public static class FigureBuilder
{
    /// <summary>
    /// Height of the head's centre in figure units, before S. Hair, hat, eyes and the head items in
    /// ItemLooks are placed from it, so changing it moves them together. The 0.48 head sphere
    /// therefore tops out at 1.42 + 0.24 = 1.66.
    /// </summary>
    public const float HeadHeight = 1.42f;
    /// <summary>Model units per world unit inside a figure.</summary>
    public const float S = 4f;
    /// <summary>
    /// Figures stand a little larger than life next to the furniture, so a person still reads
    /// as one at the camera's widest framing.
    /// </summary>
    public const float Scale = 1.3f;

    /// <summary>
    /// Returns the skin on the new root, with headUIAnchor set. The sleep effect and the wheelchair
    /// exist only on request and start hidden; without the flag the skin's matching field is not
    /// set here.
    /// </summary>
    public static CharacterSkin Build(Scene scene, Transform parent, bool withWheelchair = false, bool withSleep = false, bool shadow = true)
    {
        var root = scene.CreateObject("idle", parent);
        // Figures are modelled four times over under a quarter-scale node, so the seated lift of
        // the skin (two model units) is half a figure unit.
        root.Transform.LocalScale = new Vector3(Scale / S);
        var skin = root.AddComponent<CharacterSkin>();
        root.AddComponent<AnimatorState>();
        if (shadow) MeshRenderer.AddBlobShadow(root, S * 0.9f, 0.34f, S * 0.015f);

        // Child 0 carries the whole body so the wheelchair can lift it.
        var body = scene.CreateObject("Body", root.Transform);
        var t = body.Transform;
        var pants = new Color(0.2f, 0.22f, 0.3f);
        var shirt = new Color(0.3f, 0.6f, 0.9f);
        var skinTone = new Color(0.96f, 0.8f, 0.66f);
        var eye = new Color(0.16f, 0.14f, 0.13f);
        // Sizes and positions are written in figure units and multiplied by S, with positions
        // marking centres. A leg 0.56 tall centred at 0.28 thus stands with its foot at 0, the
        // level of Body's origin.
        var look = new FigureLook
        {
            body = t,
            legs = Part(scene, t, "LegL", PrimitiveShape.Capsule, S * new Vector3(0.19f, 0.56f, 0.19f), S * new Vector3(-0.12f, 0.28f, 0), pants),
            legR = Part(scene, t, "LegR", PrimitiveShape.Capsule, S * new Vector3(0.19f, 0.56f, 0.19f), S * new Vector3(0.12f, 0.28f, 0), pants),
            torso = Part(scene, t, "Torso", PrimitiveShape.Capsule, S * new Vector3(0.56f, 0.76f, 0.4f), S * new Vector3(0, 0.84f, 0), shirt),
            armL = Part(scene, t, "ArmL", PrimitiveShape.Capsule, S * new Vector3(0.15f, 0.54f, 0.15f), S * new Vector3(-0.36f, 0.86f, 0), shirt),
            armR = Part(scene, t, "ArmR", PrimitiveShape.Capsule, S * new Vector3(0.15f, 0.54f, 0.15f), S * new Vector3(0.36f, 0.86f, 0), shirt),
            handL = Part(scene, t, "HandL", PrimitiveShape.Sphere, S * new Vector3(0.14f), S * new Vector3(-0.36f, 0.57f, 0), skinTone),
            handR = Part(scene, t, "HandR", PrimitiveShape.Sphere, S * new Vector3(0.14f), S * new Vector3(0.36f, 0.57f, 0), skinTone),
            head = Part(scene, t, "Head", PrimitiveShape.Sphere, S * new Vector3(0.48f), S * new Vector3(0, HeadHeight, 0), skinTone),
            hair = Part(scene, t, "Hair", PrimitiveShape.Sphere, S * new Vector3(0.52f, 0.32f, 0.52f), S * new Vector3(0, HeadHeight + 0.13f, -0.03f), new Color(0.3f, 0.2f, 0.12f)),
            hat = Part(scene, t, "Hat", PrimitiveShape.Cylinder, S * new Vector3(0.5f, 0.18f, 0.5f), S * new Vector3(0, HeadHeight + 0.24f, 0), Color.White),
            misc = Part(scene, t, "Misc", PrimitiveShape.Box, S * new Vector3(0.26f, 0.26f, 0.12f), S * new Vector3(0.18f, 1.0f, 0.28f), Color.White),
            eyeL = Part(scene, t, "EyeL", PrimitiveShape.Box, S * new Vector3(0.06f, 0.08f, 0.04f), S * new Vector3(-0.1f, HeadHeight + 0.03f, 0.225f), eye, unlit: true),
            eyeR = Part(scene, t, "EyeR", PrimitiveShape.Box, S * new Vector3(0.06f, 0.08f, 0.04f), S * new Vector3(0.1f, HeadHeight + 0.03f, 0.225f), eye, unlit: true),
        };
        look.hat.gameObject.SetActive(false);
        look.misc.gameObject.SetActive(false);
        // Attached only after its fields are filled, since Apply uses the main renderers without
        // null checks. It must share the root with the skin, because Start looks the skin up on
        // its own object.
        root.AddComponent(look);

        // Hangs from the root and not from Body, so the walking bob and the smaller child scale do
        // not move it. Its height of 2.0 * 4 = 8 model units becomes 8 * 1.3 / 4 = 2.6 in the
        // parent's units.
        var anchor = scene.CreateObject("HeadAnchor", root.Transform);
        anchor.Transform.LocalPosition = S * new Vector3(0, 2.0f, 0);
        skin.headUIAnchor = anchor.Transform;
        if (withSleep)
        {
            var sleep = scene.CreateObject("SleepVfx", root.Transform);
            sleep.Transform.LocalPosition = S * new Vector3(0.35f, 2.2f, 0);
            Part(scene, sleep.Transform, "Z1", PrimitiveShape.Box, S * new Vector3(0.22f, 0.22f, 0.05f), Vector3.Zero, new Color(0.7f, 0.85f, 1f), unlit: true);
            Part(scene, sleep.Transform, "Z2", PrimitiveShape.Box, S * new Vector3(0.32f, 0.32f, 0.05f), S * new Vector3(0.3f, 0.35f, 0), new Color(0.7f, 0.85f, 1f), unlit: true);
            sleep.SetActive(false);
            skin.sleepVfx = sleep;
        }
        if (withWheelchair)
        {
            var chair = scene.CreateObject("Wheelchair", root.Transform);
            Part(scene, chair.Transform, "Seat", PrimitiveShape.Box, S * new Vector3(0.8f, 0.12f, 0.8f), S * new Vector3(0, 0.45f, 0), new Color(0.25f, 0.3f, 0.38f));
            Part(scene, chair.Transform, "Back", PrimitiveShape.Box, S * new Vector3(0.8f, 0.7f, 0.1f), S * new Vector3(0, 0.85f, -0.4f), new Color(0.25f, 0.3f, 0.38f));
            var wl = Part(scene, chair.Transform, "WheelL", PrimitiveShape.Cylinder, S * new Vector3(0.7f, 0.08f, 0.7f), S * new Vector3(-0.45f, 0.35f, -0.05f), new Color(0.12f, 0.12f, 0.14f));
            var wr = Part(scene, chair.Transform, "WheelR", PrimitiveShape.Cylinder, S * new Vector3(0.7f, 0.08f, 0.7f), S * new Vector3(0.45f, 0.35f, -0.05f), new Color(0.12f, 0.12f, 0.14f));
            // A cylinder's axis runs along Y, so a quarter turn about Z lays it along X and the
            // wheels face sideways. Their radius of 0.35 equals their centre height, so they touch
            // the ground.
            var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            wl.transform.LocalRotation = side;
            wr.transform.LocalRotation = side;
            chair.SetActive(false);
            skin.wheelchair = chair;
        }
        return skin;
    }

    /// <summary>
    /// Position and size are in the parent's units, so callers apply S themselves. The size goes to
    /// the renderer and the node's scale stays untouched, which lets Apply resize a shape later
    /// through Size alone.
    /// </summary>
    public static MeshRenderer Part(Scene scene, Transform parent, string name, PrimitiveShape shape, Vector3 size, Vector3 position, Color color, bool unlit = false)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.Unlit = unlit;
        return r;
    }

    /// <summary>A small body volume so doors and other triggers notice the figure.</summary>
    public static void AddBody(GameObject go)
    {
        // The box is measured in the object's own units without S, so it suits an unscaled node
        // and not the scaled root from Build. Centred at 0.9 with height 1.8, it spans 0 to 1.8.
        // The collider is set before the component is attached because Awake reads it.
        go.AddComponent(new BodyTracker { body = new BoxCollider(go, new Vector3(0.6f, 1.8f, 0.6f)) { Center = new Vector3(0, 0.9f, 0) } });
    }
}

/// <summary>Registers its object's body with the scene's physics for trigger tests, and unregisters it when destroyed.</summary>
public sealed class BodyTracker : Component
{
    /// <summary>
    /// Set it before Awake and keep the same collider until OnDestroy: both read this field, and
    /// the collider removed must be the one registered.
    /// </summary>
    public Collider? body;

    protected override void Awake()
    {
        if (body != null) WorldPhysics.Of(Scene).TrackBody(body);
    }

    protected override void OnDestroy()
    {
        // The physics system is looked up as optional here, so destroying the object in a scene
        // without one does nothing.
        if (body != null) Scene.GetSystem<PhysicsWorld>()?.UntrackBody(body);
    }
}

/// <summary>Applies a skin's part ids to the figure's shapes when they change, and bobs the figure while it walks.</summary>
public sealed class FigureLook : Component
{
    /// <summary>
    /// Node that is bobbed, scaled for children and used as parent for item pieces. When null,
    /// walking and the creation of new pieces are skipped.
    /// </summary>
    public Transform? body;
    public MeshRenderer legs = null!, torso = null!, head = null!, hair = null!, hat = null!, misc = null!, eyeL = null!;
    /// <summary>
    /// The limbs here may be null; Apply and Shift check them before use.
    /// </summary>
    public MeshRenderer? legR, armL, armR, handL, handR, eyeR;
    private CharacterSkin? _skin;
    private BaseMover? _mover;
    /// <summary>
    /// Part ids from the last Apply, compared by reference each frame. An equal string in another
    /// instance also counts as a change.
    /// </summary>
    private string? _body, _head, _misc;
    /// <summary>
    /// Needed for the first pass: a skin whose ids are all null would match the empty fields above
    /// and never reach Apply.
    /// </summary>
    private bool _applied;
    /// <summary>
    /// Walk cycle angle in radians. Zero means the figure is already in its rest pose.
    /// </summary>
    private float _phase;

    // Start, not Awake: templates add the mover after the figure.
    protected override void Start()
    {
        _skin = GetComponent<CharacterSkin>();
        _mover = gameObject.GetComponentInParent<BaseMover>();
    }

    protected override void LateUpdate()
    {
        var s = _skin;
        // Stands before the mover check below, so a figure without a mover still gets its outfit.
        if (s != null && (!_applied || !ReferenceEquals(s.body, _body) || !ReferenceEquals(s.head, _head) || !ReferenceEquals(s.misc, _misc)))
            Apply(s);
        if (body == null || _mover == null) return;
        var seated = s?.IsInWheelchair == true;
        var baseY = seated ? CharacterSkin.SeatedOffset.Y : 0f;
        // A seated figure never strides, even while its mover carries it along.
        if (_mover.IsMoving && !seated)
        {
            // At 12 radians a second a full stride takes 2π / 12, about 0.52 seconds. The absolute
            // sine below lifts the body twice in that time, once per step, by at most 0.06 * 4 =
            // 0.24 model units.
            _phase += Time.DeltaTime * 12f;
            var swing = MathF.Sin(_phase);
            body.LocalPosition = new Vector3(0, baseY + MathF.Abs(swing) * 0.06f * FigureBuilder.S, 0);
            Stride(swing * 0.12f * FigureBuilder.S);
        }
        else if (_phase != 0f)
        {
            // Runs once after a walk ends or the figure sits down, because clearing the phase
            // closes this branch. Afterwards nothing here writes Body's position until the next
            // walk.
            _phase = 0f;
            body.LocalPosition = new Vector3(0, baseY, 0);
            Stride(0f);
        }
    }

    /// <summary>Steps the legs and swings the arms against them, <paramref name="z"/> model units each way.</summary>
    private void Stride(float z)
    {
        // Each arm goes against the leg on its side, and the hand travels further than the arm, as
        // if swung from the shoulder. For z = 0.48 the left leg moves to 0.48, the left arm to
        // -0.336 and the left hand to -0.432.
        Shift(legs, z);
        Shift(legR, -z);
        Shift(armL, -z * 0.7f);
        Shift(handL, -z * 0.9f);
        Shift(armR, z * 0.7f);
        Shift(handR, z * 0.9f);
    }

    private static void Shift(MeshRenderer? r, float z)
    {
        if (r == null) return;
        // Z is replaced, not added to, so frames do not accumulate. The limbs are built at z = 0,
        // which is why Stride(0) restores the rest pose.
        var p = r.transform.LocalPosition;
        r.transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>
    /// Steps depend on their order: the plain hat and hair are set from the head part first, then
    /// corrected once Wear has told whether the item has its own shapes. A part id without a known
    /// part leaves the built shapes' colours as they are.
    /// </summary>
    public void Apply(CharacterSkin s)
    {
        _applied = true;
        _body = s.body;
        _head = s.head;
        _misc = s.misc;
        var config = Looks.Config;
        var bodyPart = config?.GetPart(s.body);
        if (bodyPart != null)
        {
            torso.Color = Hex(bodyPart.primary, torso.Color);
            legs.Color = Darken(Hex(bodyPart.secondary, legs.Color));
            if (legR != null) legR.Color = legs.Color;
            var sleeve = Darken(torso.Color, 0.9f);
            if (armL != null) armL.Color = sleeve;
            if (armR != null) armR.Color = sleeve;
            var child = bodyPart.model.StartsWith("child", StringComparison.Ordinal);
            // Size follows the body part's model, not the face. Body's origin lies at foot level,
            // so shrinking to 0.8 keeps the feet on the ground.
            if (body != null) body.LocalScale = child ? new Vector3(0.8f) : Vector3.One;
        }
        var headPart = config?.GetPart(s.head);
        if (headPart != null)
        {
            // One head id serves two kinds of model. A face sets skin tone and hair; anything else
            // is headwear and leaves the skin tone from the last face in place.
            var face = IsFace(headPart.model);
            hat.gameObject.SetActive(!face);
            if (face)
            {
                head.Color = Hex(headPart.primary, head.Color);
                if (handL != null) handL.Color = head.Color;
                if (handR != null) handR.Color = head.Color;
                var bald = headPart.model.Contains("bald", StringComparison.Ordinal);
                hair.gameObject.SetActive(!bald);
                hair.Color = Hex(headPart.secondary, hair.Color);
                // Hair grows about its fixed centre at 1.55, so the longer size also hangs lower:
                // its bottom drops from 1.39 to 1.30. The short size repeats the one in Build and
                // must match it.
                hair.Size = headPart.model.Contains("long", StringComparison.Ordinal) || headPart.model.Contains("bun", StringComparison.Ordinal)
                    ? FigureBuilder.S * new Vector3(0.56f, 0.5f, 0.56f) : FigureBuilder.S * new Vector3(0.52f, 0.32f, 0.52f);
            }
            else
            {
                hat.Color = Hex(headPart.primary, hat.Color);
            }
        }
        // A cosmetic item brings its own shapes; the plain hat and badge stand in for the others.
        var headPieces = Wear(0, headPart);
        if (headPieces) hat.gameObject.SetActive(false);
        // Faces are excluded because the bald test above has already decided their hair.
        if (headPart != null && !IsFace(headPart.model)) hair.gameObject.SetActive(!ItemLooks.CoversHair(headPart.model));
        Wear(1, bodyPart);
        var miscPart = config?.GetPart(s.misc);
        var miscPieces = Wear(2, miscPart);
        var showMisc = miscPart != null && miscPart.model != "none" && !miscPieces;
        misc.gameObject.SetActive(showMisc);
        if (showMisc)
        {
            misc.Color = Hex(miscPart!.primary, misc.Color);
            var balloon = miscPart.model.Contains("balloon", StringComparison.Ordinal);
            // Shape, size and position are set for both cases because one renderer serves both; a
            // badge chosen after a balloon would otherwise float at 2.3.
            misc.Shape = balloon ? PrimitiveShape.Sphere : PrimitiveShape.Box;
            misc.Size = balloon ? FigureBuilder.S * new Vector3(0.5f, 0.6f, 0.5f) : FigureBuilder.S * new Vector3(0.26f, 0.26f, 0.12f);
            misc.transform.LocalPosition = balloon ? FigureBuilder.S * new Vector3(0.45f, 2.3f, 0) : FigureBuilder.S * new Vector3(0.18f, 1.0f, 0.28f);
        }
    }

    /// <summary>
    /// Indexed by slot: 0 head, 1 body, 2 misc. Each list grows to the largest item worn in that
    /// slot, and its objects are reused by later items.
    /// </summary>
    private readonly List<(GameObject go, MeshRenderer r)>[] _extras = { new(), new(), new() };

    /// <summary>Puts an item's own shapes on the figure for one slot (hiding what it wore there before); true when it has some.</summary>
    private bool Wear(int slot, SkinPart? part)
    {
        // No part, or a face, gives an empty list, which hides whatever the slot showed before.
        var pieces = part == null || IsFace(part.model) ? Array.Empty<ItemPiece>() : ItemLooks.For(part.model, Hex(part.primary, Color.White), Hex(part.secondary, Color.White));
        var list = _extras[slot];
        for (var i = 0; i < pieces.Count; i++)
        {
            if (i == list.Count)
            {
                // Leaves the loop before list[i] is read, since no object exists at that index.
                if (body == null) break;
                var go = Scene.CreateObject("Item" + slot + "_" + i, body);
                list.Add((go, go.AddComponent<MeshRenderer>()));
            }
            var (obj, r) = list[i];
            var p = pieces[i];
            // Every property is rewritten because the object may have served another item, for
            // example one with a turned disc.
            obj.Transform.LocalPosition = p.Position * FigureBuilder.S;
            obj.Transform.LocalRotation = p.Rotation;
            r.Shape = p.Shape;
            r.Size = p.Size * FigureBuilder.S;
            r.Color = p.Color;
            r.Unlit = p.Unlit;
            obj.SetActive(true);
        }
        // Going from patterned_cap with five pieces to nurse_cap with three hides objects 3 and 4
        // and keeps them for later.
        for (var i = pieces.Count; i < list.Count; i++) list[i].go.SetActive(false);
        return pieces.Count > 0;
    }

    /// <summary>
    /// Matches by prefix and case, so a cosmetic item whose name began with one of these words
    /// would be treated as a face and get no pieces.
    /// </summary>
    private static bool IsFace(string model) =>
        model.StartsWith("adult", StringComparison.Ordinal) || model.StartsWith("child", StringComparison.Ordinal)
        || model.StartsWith("teen", StringComparison.Ordinal) || model.StartsWith("elder", StringComparison.Ordinal);

    /// <summary>
    /// Callers pass the shape's current colour as fallback to keep it when the text does not parse.
    /// </summary>
    private static Color Hex(string hex, Color fallback) => Color.TryParseHex(hex, out var c) ? c : fallback;
    private static Color Darken(Color c, float k = 0.7f) => new(c.r * k, c.g * k, c.b * k, c.a);
}
