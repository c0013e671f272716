using Newtonsoft.Json.Linq;
using static CarContentGen.Node;

namespace CarContentGen;

/// <summary>
/// The combat templates of the spare parts, one builder per design. A template is a real physics
/// object: the root carries the part's body, colliders shaped like its picture, its hit points, its
/// kind and the "3DVisual" child with the picture; moving pieces (wheels, blades, arms, pistons) are
/// child bodies joined to the root. One grid cell is one unit; the root stands at the cell's centre.
/// </summary>
public static class Parts
{
    public const string HitFlash = "#FF5A48";
    public const string PartDestroyedFx = "VFX_PartDestroy";

    /// <summary>The physics layer of the tyres; the fight's cars keep it from colliding with itself.</summary>
    public const int TyreLayer = 8;

    // Sorting orders inside a car: parts, then their moving pieces, then the pilot, then the bars.
    public const int OrderBack = 8, OrderPart = 10, OrderPiece = 12, OrderPilot = 14, OrderBar = 40;

    public static string Sprite(string design, string piece, string rarity) =>
        $"Parts[T_Part_{design}{(piece.Length > 0 ? "_" + piece : "")}_{rarity}]";

    public static string PilotSprite(int character, string frame) => $"Pilots[T_Pilot_{character}_{frame}]";

    /// <summary>A design's template for one rarity; null for a design no builder knows.</summary>
    public static Node? Build(PartEntry entry) => entry.Design switch
    {
        "Pilot" => Pilot(entry),
        "WheelSmall" => Wheel(entry, radius: 0.42f, mass: 0.6f),
        "WheelBig" => Wheel(entry, radius: 0.48f, mass: 0.8f),
        "WheelSpiked" => Wheel(entry, radius: 0.4f, mass: 0.8f),
        "ArmorPlate" => Block(entry, mass: 1.0f),
        "ArmorHeavy" => Block(entry, mass: 1.8f),
        "Frame" => Block(entry, mass: 0.7f),
        "ArmorWedge" => Wedge(entry),
        "Engine" => Engine(entry),
        "Thruster" => Thruster(entry),
        "Spring" => Spring(entry),
        "Saw" => Saw(entry),
        "Hammer" => Hammer(entry),
        "Ram" => Ram(entry),
        "Gun" => Shooter(entry, "Gun"),
        "RocketLauncher" => Shooter(entry, "RocketLauncher"),
        "Flamethrower" => Flamethrower(entry),
        _ => null,
    };

    // ---- shared pieces ---------------------------------------------------------------------------

    /// <summary>The root of every part: body, hit points, the flash, and the part kind with its fields.</summary>
    private static Node Root(PartEntry entry, float mass, string kind, object? kindFields, params string[] recolour)
    {
        var root = new Node(entry.TemplateName)
            .With("Rigidbody2D", new { m_Mass = mass, m_AngularDrag = 0.5f })
            .With("Health", new { MaxHealth = 100, FlashHitComp = Ref("#FlashHit") })
            .With("FlashHit", new { FlashDuration = 0.12f, FlashColor = HitFlash });
        var fields = kindFields != null ? JObject.FromObject(kindFields) : new JObject();
        fields["SpawnMeOnDestroy"] = PartDestroyedFx;
        fields["RecoloringMe"] = Refs(recolour.Select(p => p + "#SpriteRenderer").ToArray());
        root.With(kind, fields);
        return root;
    }

    private static Node Picture(string name, string sprite, int order, float x = 0, float y = 0, bool flipX = false) =>
        new Node(name, x, y).With("SpriteRenderer", new { sprite = Asset(sprite), sortingOrder = order, flipX });

    private static Node Box(Node n, float w, float h, float ox = 0, float oy = 0, bool trigger = false) =>
        n.With("BoxCollider2D", new { m_Size = V(w, h), m_Offset = V(ox, oy), m_IsTrigger = trigger });

    /// <summary>A motor-driven hinge from a moving piece (its own origin) to the part's root body at a point of the root.</summary>
    private static object DrivenHinge(float rootX, float rootY, float speed, float torque) => new
    {
        m_ConnectedBody = Ref("#Rigidbody2D"),
        m_Anchor = V(0, 0),
        m_ConnectedAnchor = V(rootX, rootY),
        m_AutoConfigureConnectedAnchor = false,
        m_UseMotor = true,
        m_Motor = new { motorSpeed = speed, maxMotorTorque = torque },
    };

    /// <summary>
    /// A rope from a point of the root to a moving piece's origin: however hard the piece is hit or flung,
    /// it never gets further than <paramref name="length"/> from that point, so a sprung piece cannot be
    /// torn off its slide (which the slide's own solver would then snap back across the arena).
    /// </summary>
    private static object TravelLimit(string piece, float rootX, float rootY, float length) => new
    {
        m_ConnectedBody = Ref(piece + "#Rigidbody2D"),
        m_Anchor = V(rootX, rootY),
        m_ConnectedAnchor = V(0, 0),
        m_AutoConfigureConnectedAnchor = false,
        m_Distance = length,
        m_AutoConfigureDistance = false,
        m_MaxDistanceOnly = true,
    };

    /// <summary>
    /// Limits a sprung piece to <paramref name="travel"/> either way along a vertical slide through (x, y)
    /// of the root: two ropes from points one unit above and one unit below its rest place (a rope that
    /// starts at the piece's own rest place would have no direction there).
    /// </summary>
    private static Node SlideLimits(Node root, string piece, float x, float y, float travel)
    {
        foreach (float side in new[] { -1f, 1f })
            root.With("DistanceJoint2D", TravelLimit(piece, x, y + side, 1f + travel));
        return root;
    }

    /// <summary>Friction and bounce of the colliders on an object.</summary>
    public static Node Material(Node n, float friction, float bounciness = 0f) =>
        n.With("ColliderMaterial", new { Friction = friction, Bounciness = bounciness });

    /// <summary>
    /// The hit-point bar over the part's top edge: a world-space canvas (one canvas pixel is 0.01 unit)
    /// with a slider and the number of hit points on it.
    /// </summary>
    private static Node Bar()
    {
        var bar = new Node("HPBar", 0, 0.36f).Scale(0.01f, 0.01f)
            .Transform(new { _sizeDelta = V(84, 16) })
            .With("Canvas", new { renderMode = "WorldSpace", keepUpright = false, sortingOrder = OrderBar })
            .With("UISparePartBase", new { HPSlider = Ref("HPBar/Slider#Slider"), HPLabel = Ref("HPBar/Label#Text") });
        var slider = new Node("Slider")
            .Transform(Stretched())
            .With("Image", new { sprite = Asset("UI[Bar_Back]"), _type = "Sliced", raycastTarget = false, color = "#FFFFFFE6" })
            .With("Slider", new { _value = 1f, _interactable = false, transition = "None", _fillRect = Ref("HPBar/Slider/Fill") })
            .Child(new Node("Fill")
                .Transform(Stretched(2))
                .With("Image", new { sprite = Asset("UI[Bar_FillWhite]"), _type = "Sliced", raycastTarget = false, color = "#5AD25A" }));
        var label = new Node("Label")
            .Transform(Stretched())
            .With("Text", new { _text = "100", fontSize = 13, alignment = "MiddleCenter", raycastTarget = false, color = "#FFFFFF" });
        return bar.Child(slider).Child(label);
    }

    /// <summary>A rect transform filling its parent, inset on every side.</summary>
    private static object Stretched(float inset = 0) =>
        new { _anchorMin = V(0, 0), _anchorMax = V(1, 1), _sizeDelta = V(-2 * inset, -2 * inset), _anchoredPosition = V(0, 0) };

    // ---- designs ---------------------------------------------------------------------------------

    private static Node Block(PartEntry entry, float mass)
    {
        var root = Root(entry, mass, "SparePartBase", null, "3DVisual");
        Box(root, 0.96f, 0.96f);
        return root.Child(Picture("3DVisual", Sprite(entry.Design, "", entry.Rarity), OrderPart)).Child(Bar());
    }

    private static Node Wedge(PartEntry entry)
    {
        var root = Root(entry, 0.8f, "SparePartBase", null, "3DVisual");
        root.With("PolygonCollider2D", new { m_Paths = new[] { Points((-0.48f, 0.48f), (-0.48f, -0.48f), (0.48f, -0.48f)) } });
        return root.Child(Picture("3DVisual", Sprite(entry.Design, "", entry.Rarity), OrderPart)).Child(Bar());
    }

    private static Node Engine(PartEntry entry)
    {
        var root = Root(entry, 1.2f, "SparePartEngine", null, "3DVisual");
        Box(root, 0.96f, 0.96f);
        return root.Child(Picture("3DVisual", Sprite("Engine", "", entry.Rarity), OrderPart)).Child(Bar());
    }

    private static Node Pilot(PartEntry entry)
    {
        var idle = Enumerable.Range(0, 5).Select(c => PilotSprite(c, "Idle")).ToArray();
        var panic = Enumerable.Range(0, 5).Select(c => PilotSprite(c, "Panic")).ToArray();
        var root = Root(entry, 1f, "SparePartCharacter", new
        {
            m_allyEnemyMeshes = Assets(idle),
            m_panicMeshes = Assets(panic),
            m_skinnedMeshRenderer = Ref("3DVisual#SpriteRenderer"),
            m_characterAnimCTR = Ref("3DVisual#SpriteAnimator"),
        }, "3DVisual");
        Box(root, 0.9f, 0.9f);
        var visual = Picture("3DVisual", idle[0], OrderPilot)
            .With("SpriteAnimator", new
            {
                clips = new[] { new { name = "Panic", frames = Assets(new[] { panic[0] }), fps = 1.5f, loop = false } },
            });
        return root.Child(visual).Child(Bar());
    }

    /// <summary>
    /// A wheel: a small mount welded to the car and the wheel's own body on a driven, sprung wheel joint.
    /// The wheel hangs a little below its cell, so the parts beside it in the bottom row clear the ground;
    /// its travel is roped short enough that, fully pressed in, it stays clear of the part above it.
    /// </summary>
    private static Node Wheel(PartEntry entry, float radius, float mass)
    {
        const float drop = 0.22f, travel = 0.14f;
        var root = Root(entry, 0.6f, "SparePartWheel", new { WJoint = Ref("#WheelJoint2D") }, "3DVisual");
        // The mount is a bar across the top of the tyre (inside its picture): wide enough to turn as slowly
        // as the tyre it carries, so its weld holds it square and the tyre never swings into a neighbour.
        Box(root, 0.8f, 0.3f);
        root.With("WheelJoint2D", new
        {
            m_ConnectedBody = Ref("Wheel#Rigidbody2D"),
            m_Anchor = V(0, -drop),
            m_ConnectedAnchor = V(0, 0),
            m_AutoConfigureConnectedAnchor = false,
            m_UseMotor = true,
            m_Motor = new { motorSpeed = 0f, maxMotorTorque = 35f },
            m_Suspension = new { dampingRatio = 0.7f, frequency = 8f, angle = 90f },
        });
        SlideLimits(root, "Wheel", 0, -drop, travel);
        // Tyres sit on their own layer: tyres never rub on tyres (the car keeps that layer from touching itself).
        var wheel = new Node("Wheel", 0, -drop).Layer(TyreLayer)
            .With("Rigidbody2D", new { m_Mass = mass, m_AngularDrag = 0.05f })
            .With("CircleCollider2D", new { m_Radius = radius });
        Material(wheel, friction: 1.4f);
        // Spiked tyres hurt what they run into.
        if (entry.Design == "WheelSpiked") wheel.With("Damage", new { Amount = Math.Max(1, entry.Damage) });
        // The picture follows the wheel's body, so the hit punch never scales a body.
        // The spiked tyre's picture (spike tips included) is one cell wide: drawn at the collider's size.
        var visual = Picture("3DVisual", Sprite(entry.Design, "", entry.Rarity), OrderPiece)
            .With("FollowBody", new { Target = Ref("Wheel") });
        if (entry.Design == "WheelSpiked") visual.Scale(2 * radius, 2 * radius);
        return root.Child(wheel).Child(visual).Child(Bar());
    }

    /// <summary>A thruster: a constant force along +x (the nozzle points back) and a flame at the nozzle.</summary>
    private static Node Thruster(PartEntry entry)
    {
        var root = Root(entry, 1.6f, "SparePartForce", new { CForce2D = Ref("#ConstantForce2D") }, "3DVisual");
        Box(root, 0.96f, 0.8f);
        root.With("ConstantForce2D", new { m_RelativeForce = V(1, 0) });
        var flame = new Node("Exhaust", -0.55f, 0, rotation: 180f)
            .With("ParticleBurst", Effects.ExhaustFlame());
        return root.Child(Picture("3DVisual", Sprite("Thruster", "", entry.Rarity), OrderPart)).Child(flame).Child(Bar());
    }

    /// <summary>
    /// A metal spring: the bottom cap is the root, the top cap a second body on a sprung slide; the top
    /// neighbour welds to the top cap, the others to the bottom one.
    /// </summary>
    private static Node Spring(PartEntry entry)
    {
        var root = Root(entry, 0.5f, "SparePartMetalSpring", new
        {
            LeftTopRightBottomRBs = Refs("#Rigidbody2D", "Top#Rigidbody2D", "#Rigidbody2D", "#Rigidbody2D"),
            MyLineRenderer = Ref("Coil/CoilA#SpriteRenderer"),
        }, "3DVisual", "Top/Cap");
        Box(root, 0.96f, 0.28f, 0, -0.36f);
        // Two slides one above the other along the stroke hold the top cap level with the bottom one;
        // each carries half the spring.
        foreach (float y in new[] { -0.3f, 0.3f })
            root.With("WheelJoint2D", new
            {
                m_ConnectedBody = Ref("Top#Rigidbody2D"),
                m_Anchor = V(0, 0.36f + y),
                m_ConnectedAnchor = V(0, y),
                m_AutoConfigureConnectedAnchor = false,
                m_UseMotor = false,
                m_Suspension = new { dampingRatio = 0.35f, frequency = 5f, angle = 90f },
            });
        SlideLimits(root, "Top", 0, 0.36f, 0.3f);
        root.With("PlayAudio", Effects.Sound("Spring"));
        var top = new Node("Top", 0, 0.36f).With("Rigidbody2D", new { m_Mass = 0.4f });
        Box(top, 0.96f, 0.28f);
        top.Child(Picture("Cap", Sprite("Spring", "CapTop", entry.Rarity), OrderPart));
        var coil = new Node("Coil")
            .With("SpringBetweenVisual", new { P1 = Ref("Top"), P2 = Ref("CoilEnd") })
            .Child(Picture("CoilA", Sprite("Spring", "Coil", entry.Rarity), OrderBack, 0, 0.125f))
            .Child(Picture("CoilB", Sprite("Spring", "Coil", entry.Rarity), OrderBack, 0, -0.125f));
        var coilEnd = new Node("CoilEnd", 0, -0.36f);
        return root.Child(Picture("3DVisual", Sprite("Spring", "CapBottom", entry.Rarity), OrderPart, 0, -0.36f))
            .Child(top).Child(coil).Child(coilEnd).Child(Bar());
    }

    /// <summary>
    /// A saw: the arm on the mount, the blade a body on a driven hinge at the arm's end. The blade's teeth
    /// stay inside its own row, so the parts above and below the cell in front are never ground.
    /// </summary>
    private static Node Saw(PartEntry entry)
    {
        const float bladeX = 1.05f, teeth = 0.44f, blade = 0.4f;
        // The blade picture is 1.375 units across, teeth included.
        const float discScale = 2 * teeth / 1.375f;
        var root = Root(entry, 1f, "SparePartWeapon", new { DComp = Ref("Blade#Damage"), WeaponRB = Ref("Blade#Rigidbody2D") }, "3DVisual");
        Box(root, 0.6f, 0.8f, -0.2f, -0.05f);
        var bladeNode = new Node("Blade", bladeX, 0)
            .With("Rigidbody2D", new { m_Mass = 0.4f, m_AngularDrag = 0.05f })
            .With("CircleCollider2D", new { m_Radius = blade })
            .With("ColliderMaterial", new { Friction = 0.2f })
            .With("Damage", new { Amount = 10, TriggerStayDamagePeriod = 0.3f })
            // Counter-clockwise: the blade's front edge runs upward, so grinding a wall presses the car down instead of lifting it.
            .With("HingeJoint2D", DrivenHinge(bladeX, 0f, speed: -900f, torque: 200f))
            .With("SawHingeJoint", new { MyJoint = Ref("Blade#HingeJoint2D") })
            .With("PlayAudio", Effects.Sound("Saw"))
            .Child(new Node("Edge").With("CircleCollider2D", new { m_Radius = teeth, m_IsTrigger = true }))
            .Child(Picture("Disc", Sprite("Saw", "Blade", entry.Rarity), OrderPiece).Scale(discScale, discScale));
        return root.Child(Picture("3DVisual", Sprite("Saw", "Arm", entry.Rarity), OrderPart)).Child(bladeNode).Child(Bar());
    }

    /// <summary>
    /// A pendulum hammer: handle and head on a hinge at the mount, swung over the top between upright and
    /// a little above level, so it smashes down on what is in front and never on its own car below. It
    /// stands upright until the fight starts.
    /// </summary>
    private static Node Hammer(PartEntry entry)
    {
        var root = Root(entry, 1.2f, "SparePartWeapon", new { DComp = Ref("Arm#Damage"), WeaponRB = Ref("Arm#Rigidbody2D") }, "3DVisual", "Arm/Head");
        Box(root, 0.96f, 0.96f);
        var arm = new Node("Arm", rotation: 90f)
            .With("Rigidbody2D", new { m_Mass = 0.6f, m_AngularDrag = 0.2f })
            .With("Damage", new { Amount = 10, bExplosion = true, ExplosionForce = 120f, ExplosionRadius = 1f })
            .With("HingeJoint2D", DrivenHinge(0f, 0f, speed: 0f, torque: 200f))
            .With("OrmundPendulum", new { MotorSpeed = 260f, LeftRightAngleBorders = V(12f, 90f) })
            .Child(Box(new Node("HeadCollider", 1.55f, 0), 0.7f, 0.96f))
            .Child(Picture("Handle", Sprite("Hammer", "Handle", entry.Rarity), OrderPiece))
            .Child(Picture("Head", Sprite("Hammer", "Head", entry.Rarity), OrderPiece + 1, 1.55f, 0));
        return root.Child(Picture("3DVisual", Sprite("Hammer", "Mount", entry.Rarity), OrderPart + 2)).Child(arm).Child(Bar());
    }

    /// <summary>A ram: a piston with a spiked head, slid in and out by a relative joint.</summary>
    private static Node Ram(PartEntry entry)
    {
        var root = Root(entry, 1.2f, "SparePartWeapon", new { DComp = Ref("Piston#Damage"), WeaponRB = Ref("Piston#Rigidbody2D") }, "3DVisual", "Piston/Head");
        Box(root, 0.96f, 0.96f);
        // The joint holds the piston at its offset from the body: out along +x and back.
        root.With("RelativeJoint2D", new { m_ConnectedBody = Ref("Piston#Rigidbody2D"), m_MaxForce = 200f, m_MaxTorque = 0f, m_CorrectionScale = 0.3f, m_AutoConfigureOffset = false })
            .With("OrmundRelativeJoint2D", new { bMove = true, Direction = V(1, 0), Range = 0.9f, Speed = 1.6f });
        // A rope to a point far ahead of the ram stops the piston at its rest place when something (the
        // ground under a tipped car) pushes its head back: it can never be driven back into its own car.
        root.With("DistanceJoint2D", TravelLimit("Piston", 3.05f, 0, 3f));
        // Two guides one behind the other along the stroke keep the piston level and in its row; the
        // joint above only drives it in and out.
        foreach (float x in new[] { -0.35f, 0.35f })
            root.With("WheelJoint2D", new
            {
                m_ConnectedBody = Ref("Piston#Rigidbody2D"),
                m_Anchor = V(0.05f + x, 0),
                m_ConnectedAnchor = V(x, 0),
                m_AutoConfigureConnectedAnchor = false,
                m_UseMotor = false,
                m_Suspension = new { dampingRatio = 0f, frequency = 0f, angle = 0f },
            });
        var piston = new Node("Piston", 0.05f, 0)
            .With("Rigidbody2D", new { m_Mass = 0.5f })
            .With("Damage", new { Amount = 10, bExplosion = true, ExplosionForce = 200f, ExplosionRadius = 1.2f })
            // The head keeps inside its own row (its picture is one cell tall; drawn at the collider's height).
            .Child(Box(new Node("HeadCollider", 1.25f, 0), 0.6f, 0.76f))
            .Child(Picture("Rod", Sprite("Ram", "Piston", entry.Rarity), OrderBack))
            .Child(Picture("Head", Sprite("Ram", "Head", entry.Rarity), OrderPiece, 1.25f, 0).Scale(1f, 0.76f));
        return root.Child(Picture("3DVisual", Sprite("Ram", "Body", entry.Rarity), OrderPart)).Child(piston).Child(Bar());
    }

    /// <summary>A gun or a rocket launcher: a muzzle at the barrel's end and a pooled projectile.</summary>
    private static Node Shooter(PartEntry entry, string design)
    {
        bool rocket = design == "RocketLauncher";
        var root = Root(entry, 1f, "SparePartRangeWeapon", null, "3DVisual");
        Box(root, 0.96f, 0.8f);
        // The barrel (or the launch tube) sticks out in front of the cell: it has its own collider, so a
        // fallen gun lies on its barrel instead of sinking it into the ground.
        var barrel = rocket ? Box(new Node("TubeCollider"), 0.77f, 0.5f, 0.865f, 0.12f) : Box(new Node("BarrelCollider"), 0.95f, 0.3f, 0.955f, 0.12f);
        root.With("SpawnProjectiles", new
        {
            Muzzle = Ref("Muzzle"),
            ProjectileUID = rocket ? Effects.RocketTag : Effects.BulletTag,
            VFXGO = Ref("Muzzle/Flash"),
            InitialDelay = 1f,
            TickDeltaTimeInSec = rocket ? 1.8f : 0.5f,
            SpreadingAngle = rocket ? 2f : 2.5f,
            Force = rocket ? 1.4f : 0.6f,
        });
        var visual = rocket
            ? Picture("3DVisual", Sprite(design, "", entry.Rarity), OrderPart)
            : Picture("3DVisual", Sprite(design, "Body", entry.Rarity), OrderPart)
                .Child(Picture("Barrel", Sprite(design, "Barrel", entry.Rarity), OrderPart - 1, 0.3f, 0.12f));
        // The projectile appears clear of the barrel's end (bullet radius 0.08, rocket 0.14), never inside its own gun.
        var muzzle = new Node("Muzzle", rocket ? 1.25f + 0.22f : 1.43f + 0.15f, 0.12f)
            .Child(new Node("Flash").Inactive()
                .With("SpriteRenderer", new { sprite = Asset("FX[FX_MuzzleFlash]"), sortingOrder = OrderPiece + 2 })
                .With("AutoDeactivate", new { Duration = 0.08f }));
        return root.Child(visual).Child(barrel).Child(muzzle).Child(Bar());
    }

    /// <summary>A flamethrower: the flame is a trigger in front of the nozzle, lit once per tick, out after a while.</summary>
    private static Node Flamethrower(PartEntry entry)
    {
        var root = Root(entry, 1f, "SparePartWeapon_Flamethrower", new { ToggleDamageComp = Ref("#ToggleDamage_Flamethrower") }, "3DVisual");
        Box(root, 0.96f, 0.8f);
        root.With("ToggleDamage_Flamethrower", new { ToggleMe = Ref("Flame"), InitialDelay = 1f, TickDeltaTimeInSec = 1.4f });
        var flame = new Node("Flame", 2.0f, 0).Inactive()
            .With("BoxCollider2D", new { m_Size = V(1.4f, 0.7f), m_IsTrigger = true })
            .With("Damage", new { Amount = 10, TriggerStayDamagePeriod = 0.25f })
            .With("AutoDeactivate", new { Duration = 0.8f })
            .With("PlayAudio", Effects.Sound("Flame"))
            .Child(new Node("Fire", -0.7f, 0).With("ParticleBurst", Effects.FlameJet()));
        return root.Child(Picture("3DVisual", Sprite("Flamethrower", "", entry.Rarity), OrderPart)).Child(flame).Child(Bar());
    }
}

/// <summary>One template to write: the record's type and UID, the picture design and its rarity.</summary>
public sealed record PartEntry(string Type, string UID, string Design, string Rarity)
{
    /// <summary>The catalogue's damage stat, for a design whose template deals damage the kind does not set (spiked wheels).</summary>
    public int Damage { get; init; }

    public string TemplateName => $"SparePart_{Type}_{UID}";
}
