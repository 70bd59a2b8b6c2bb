/*
 * Builds a fixed set of breakable props from hard-coded positions, with no state kept between
 * calls. Add makes one material per look and hands it to a builder for each kind of prop. Each
 * builder takes an inactive object from Begin, gives it a mesh and box collider through Shape and
 * fragment settings through Kit, adds the component that decides how it breaks, and activates it
 * last. Positions passed to the builders are on the ground, and each builder works out its own
 * heights.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Scenes;

/// <summary>
/// Things to break in the sandbox level: crate towers, a wall and barrels beside the roads for the guns and
/// the mouse, and fences, signs and glass kiosks along the roads for the car. Everything stands off the
/// roads' centre and clear of the spawn point.
/// </summary>
public static class SandboxTargets
{
    /// <summary>
    /// Edge of a crate in metres. Mesh, collider and stacking steps all derive from it, so they
    /// change together.
    /// </summary>
    const float Crate = 0.9f;

    /// <summary>
    /// Each call builds a complete new set at the same places, so call it once per scene.
    /// </summary>
    public static void Add()
    {
        var wood = new Material(Shaders.Lit) { Color = new Color(0.66f, 0.47f, 0.26f) };
        var darkWood = new Material(Shaders.Lit) { Color = new Color(0.5f, 0.34f, 0.19f) };
        var brick = new Material(Shaders.Lit) { Color = new Color(0.7f, 0.36f, 0.28f) };
        var barrel = new Material(Shaders.Lit) { Color = new Color(0.8f, 0.12f, 0.1f) };
        var fence = new Material(Shaders.Lit) { Color = new Color(0.9f, 0.88f, 0.82f) };
        var post = new Material(Shaders.Lit) { Color = new Color(0.45f, 0.46f, 0.48f) };
        var sign = new Material(Shaders.Lit) { Color = new Color(0.15f, 0.45f, 0.85f) };
        var glass = new Material(Shaders.UnlitTransparent) { Color = new Color(0.6f, 0.85f, 1f, 0.45f) };

        // Towers of crates: ahead and to the right of the spawn, past the crossing on the left, and by the east road.
        CrateTower(new Vector3(8.6f, 0f, -12f), 4, wood, darkWood);
        CrateTower(new Vector3(-8.8f, 0f, 14f), 3, wood, darkWood);
        CrateTower(new Vector3(30f, 0f, 9f), 4, wood, darkWood);

        Wall(new Vector3(12f, 0f, 42f), brick);

        // The points have a height of 0 because Barrel lifts each one by half its height. The
        // first two stand 1 m apart (0.8 across, 0.6 along), which leaves a gap between their 0.66
        // m colliders.
        foreach (var at in new[] { new Vector3(6.6f, 0f, -17f), new Vector3(7.4f, 0f, -17.6f), new Vector3(-7.2f, 0f, -7.2f), new Vector3(7.4f, 0f, 7.4f), new Vector3(-7.4f, 0f, 22f) })
            Barrel(at, barrel);

        // Fences on the verges of the north and east roads, in sections with gaps.
        for (int i = 0; i < 6; i++) FenceSection(new Vector3(5.7f, 0f, -70f + i * 2.3f), 90f, fence);
        // Sections are 2 m long and step by 2.3 m, leaving 0.3 m gaps: centres run from x = 58 to
        // 69.5. The north row gets a yaw of 90 to turn its length along Z.
        for (int i = 0; i < 6; i++) FenceSection(new Vector3(58f + i * 2.3f, 0f, -5.7f), 0f, fence);

        Sign(new Vector3(-5.9f, 0f, -48f), post, sign);
        Sign(new Vector3(-5.9f, 0f, 48f), post, sign);
        Sign(new Vector3(40f, 0f, 5.9f), post, sign);

        Kiosk(new Vector3(-7.2f, 0f, -58f), glass);
        Kiosk(new Vector3(72f, 0f, 7.2f), glass);
    }

    /// <summary>
    /// Returns the object inactive, so its components can be added and set before it goes live. The
    /// caller must end with SetActive(true), or the prop stays out of the scene.
    /// </summary>
    static SceneObject Begin(string name, Vector3 at, float yaw = 0f)
    {
        var o = new SceneObject(name) { Layer = VehicleContent.PropLayerIndex };
        o.SetActive(false);
        o.Transform.Position = at;
        o.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
        return o;
    }

    /// <summary>
    /// The collider is a box sized apart from the mesh, so a caller that changes one must change
    /// the other. The offset moves only the collider, not the mesh.
    /// </summary>
    static void Shape(SceneObject o, Mesh mesh, Material material, Vector3 colliderSize, Vector3 offset = default)
    {
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = material;
        var c = o.Add<BoxCollider>();
        c.Size = colliderSize;
        c.Center = offset;
    }

    static KitBody Kit(SceneObject o, int perAxis, float scatter = 1.5f)
    {
        var kb = o.Add<KitBody>();
        kb.DemolitionType = DemolitionType.Runtime;
        kb.FragmentsPerAxis = perAxis;
        kb.ScatterSpeed = scatter;
        return kb;
    }

    // Pieces rest, lose their bodies and, much later, go.
    static void Aftermath(SceneObject o, float lifetime)
    {
        o.Add<FragmentSettler>();
        o.Add<FragmentLifetime>().fragmentLifeTime = lifetime;
    }

    /// <summary>
    /// Stacks a flat pyramid, one crate deep along Z, with one crate fewer in each row: 4 rows take
    /// 4 + 3 + 2 + 1 = 10 crates.
    /// </summary>
    static void CrateTower(Vector3 baseCentre, int rows, Material a, Material b)
    {
        var mesh = MeshBuilder.Box(new Vector3(Crate));
        for (int row = 0; row < rows; row++)
        {
            int n = rows - row;
            for (int i = 0; i < n; i++)
            {
                // Centres the row on the base. With n = 4 the crates sit at -1.38, -0.46, 0.46 and
                // 1.38; with n = 3 at -0.92, 0 and 0.92, so each upper crate bridges two below.
                // The 0.02 keeps neighbours' colliders from touching.
                float x = (i - (n - 1) * 0.5f) * (Crate + 0.02f);
                var o = Begin(Texts.TargetCrateObject, baseCentre + new Vector3(x, Crate * 0.5f + row * (Crate + 0.005f), 0f));
                // Alternates the two woods along a row and flips the start on the next one.
                Shape(o, mesh, (i + row) % 2 == 0 ? a : b, new Vector3(Crate));
                o.Add<RigidBody>().Mass = 25f;
                Kit(o, 2);
                var d = o.Add<Destructible>();
                d.stressThreshold = 25f;
                d.logDebug = false;
                o.Add<ClickDamage>();
                Aftermath(o, 45f);
                o.SetActive(true);
            }
        }
    }

    // Two courses of panels on one destructible: enough hits bring the whole wall down.
    static void Wall(Vector3 baseCentre, Material brick)
    {
        // The root carries the only Destructible and has no mesh, collider or rigid body of its
        // own; those shapes are on the panels.
        var root = Begin(Texts.TargetWallObject, baseCentre);
        var d = root.Add<Destructible>();
        d.maxHP = 120f;
        d.stressThreshold = 60f;
        d.bulletScatterForce = 40f;
        d.logDebug = false;
        var panel = new Vector3(1.5f, 1.2f, 0.4f);
        var mesh = MeshBuilder.Box(panel);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 4; i++)
            {
                var p = new SceneObject(Texts.TargetWallPanelObject) { Layer = VehicleContent.PropLayerIndex };
                // Parenting to the inactive root comes before the components are added, so the
                // panels stay inactive with it until the root is activated at the end.
                p.Transform.SetParent(root.Transform, false);
                // Columns are 1.51 m apart, centred at -2.265 to 2.265, and the upper course
                // shifts by 0.3 m so the joints don't line up. Panel centres are at heights 0.6
                // and 1.8, so the lower course stands on the ground and the upper rests on it.
                p.Transform.LocalPosition = new Vector3((i - 1.5f) * (panel.X + 0.01f) + (row % 2) * 0.3f, panel.Y * (row + 0.5f), 0f);
                Shape(p, mesh, brick, panel);
                Kit(p, 2, 0.8f);
                p.Add<ClickDamage>();
                Aftermath(p, 60f);
            }
        root.SetActive(true);
    }

    static void Barrel(Vector3 at, Material paint)
    {
        var o = Begin(Texts.TargetBarrelObject, at + new Vector3(0f, 0.5f, 0f));
        // The collider is a box around the cylinder: 0.66 is twice the 0.33 radius.
        Shape(o, MeshBuilder.Cylinder(0.33f, 1f, 16), paint, new Vector3(0.66f, 1f, 0.66f));
        o.Add<RigidBody>().Mass = 40f;
        Kit(o, 2, 4f);
        var d = o.Add<Destructible>();
        d.maxHP = 20f;
        d.bulletDirectionalBias = 0.1f;
        d.bulletScatterUpwards = 1f;
        d.logDebug = false;
        o.Add<ClickDamage>().radius = 6f;
        Aftermath(o, 30f);
        o.SetActive(true);
    }

    static void FenceSection(Vector3 at, float yaw, Material paint)
    {
        // Lifts the centre by half of the 0.9 m height, so the panel stands on the ground; keep
        // the two in step.
        var o = Begin(Texts.FenceObject, at + new Vector3(0f, 0.45f, 0f), yaw);
        var size = new Vector3(2f, 0.9f, 0.08f);
        Shape(o, MeshBuilder.Box(size), paint, size);
        o.Add<RigidBody>().Mass = 12f;
        Kit(o, 2, 2f);
        o.Add<ImpactBreakable>();
        o.SetActive(true);
    }

    // The origin is at the foot of the post, on the ground, where the support test looks.
    static void Sign(Vector3 at, Material postPaint, Material boardPaint)
    {
        var o = Begin(Texts.SignObject, at);
        var postSize = new Vector3(0.1f, 2.2f, 0.1f);
        var p = new SceneObject(Texts.SignPostObject) { Layer = VehicleContent.PropLayerIndex };
        p.Transform.SetParent(o.Transform, false);
        // Half the post's height above the root, which puts the post's foot at the root's origin.
        p.Transform.LocalPosition = new Vector3(0f, postSize.Y * 0.5f, 0f);
        Shape(p, MeshBuilder.Box(postSize), postPaint, postSize);
        var boardSize = new Vector3(0.08f, 0.8f, 1.1f);
        var b = new SceneObject(Texts.SignBoardObject) { Layer = VehicleContent.PropLayerIndex };
        b.Transform.SetParent(o.Transform, false);
        // The 0.8 m board spans heights 1.5 to 2.3, so it covers the top of the 2.2 m post.
        b.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        Shape(b, MeshBuilder.Box(boardSize), boardPaint, boardSize);
        // One rigid body on the root carries both post and board, which have colliders but no
        // bodies of their own.
        o.Add<RigidBody>().Mass = 15f;
        Kit(o, 2, 1.5f);
        o.Add<SupportedBreakable>();
        o.Add<FragmentLifetime>().fragmentLifeTime = 25f;
        o.SetActive(true);
    }

    static void Kiosk(Vector3 at, Material glass)
    {
        // 1.2 is half of the 2.4 m height below, so the box stands on the ground.
        var o = Begin(Texts.KioskObject, at + new Vector3(0f, 1.2f, 0f));
        var size = new Vector3(2f, 2.4f, 2f);
        Shape(o, MeshBuilder.Box(size), glass, size);
        o.Add<RigidBody>().Mass = 60f;
        Kit(o, 3, 2.5f);
        var k = o.Add<ImpactBreakable>();
        k.breakClip = GunContent.ImpactClip;
        k.maxLifetime = 15f;
        o.SetActive(true);
    }
}
