using Velbrano.Game.Bike;

namespace Velbrano.Game.Content;

/// <summary>The parts a bike's model is made of: merged meshes per material and the shared kit of meshes and materials.</summary>
public static partial class Bikes
{
    /// <summary>Fixed parts gathered per material and merged into one mesh each.</summary>
    internal sealed class Parts
    {
        private readonly List<(Material material, List<(Mesh, Matrix4x4)> meshes)> _byMaterial = new();

        public static Matrix4x4 Pose(Vector3 at, Vector3 euler) =>
            Matrix4x4.CreateFromQuaternion(Rotations.Euler(euler)) * Matrix4x4.CreateTranslation(at);

        public void Add(Mesh mesh, Material material, Vector3 at, Vector3 euler = default) => Add(mesh, material, Pose(at, euler));

        public void Add(Mesh mesh, Material material, Matrix4x4 pose)
        {
            var slot = _byMaterial.FindIndex(e => ReferenceEquals(e.material, material));
            if (slot < 0) { _byMaterial.Add((material, new List<(Mesh, Matrix4x4)>())); slot = _byMaterial.Count - 1; }
            _byMaterial[slot].meshes.Add((mesh, pose));
        }

        /// <summary>One object per material under <paramref name="parent"/>, named after the group and the material.</summary>
        public void Build(World world, Node parent, string name)
        {
            foreach (var (material, meshes) in _byMaterial)
                Primitives.CreateObject(world, $"{name}_{material.Name}", Combine($"{name}_{material.Name}", meshes.ToArray()), material, parent);
        }

        /// <summary>The meshes moved by their poses into one mesh (positions, normals, texture coordinates).</summary>
        public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 pose)[] parts)
        {
            int nv = 0, nt = 0;
            foreach (var (m, _) in parts) { nv += m.Vertices.Length; nt += m.Triangles.Length; }
            var v = new Vector3[nv];
            var n = new Vector3[nv];
            var uv = new Vector2[nv];
            var t = new int[nt];
            int ov = 0, ot = 0;
            foreach (var (m, pose) in parts)
            {
                for (int i = 0; i < m.Vertices.Length; i++)
                {
                    v[ov + i] = Vector3.Transform(m.Vertices[i], pose);
                    if (i < m.Normals.Length) n[ov + i] = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], pose));
                    if (i < m.Uv.Length) uv[ov + i] = m.Uv[i];
                }
                for (int i = 0; i < m.Triangles.Length; i++) t[ot + i] = m.Triangles[i] + ov;
                ov += m.Vertices.Length;
                ot += m.Triangles.Length;
            }
            var mesh = new Mesh { Name = name, Vertices = v, Normals = n, Uv = uv, Triangles = t };
            mesh.MarkChanged();
            return mesh;
        }
    }

    /// <summary>Shared meshes and materials of one bike's model.</summary>
    private sealed class Kit
    {
        private readonly BikeLook _look;
        public readonly Material Rubber = new("Tyre", new Color(0.06f, 0.06f, 0.06f)) { Glossiness = 0.1f };
        public readonly Material Metal = new("Metal", new Color(0.62f, 0.63f, 0.66f)) { Glossiness = 0.8f };
        public readonly Material Spring = new("Spring", new Color(0.85f, 0.7f, 0.1f)) { Glossiness = 0.5f };
        public readonly Material Chrome = new("Chrome", new Color(0.85f, 0.86f, 0.9f)) { Glossiness = 0.95f };
        public readonly Material PipeMetal = new("PipeMetal", new Color(0.42f, 0.43f, 0.46f)) { Glossiness = 0.85f };
        public readonly Material TailLamp = new("TailLamp", new Color(0.9f, 0.05f, 0.04f)) { Unlit = true };
        public readonly Material HeadLamp = new("HeadLamp", new Color(1f, 0.97f, 0.85f)) { Unlit = true };
        public readonly Material PaintMaterial, TrimMaterial, SeatMaterial, RimMaterial;
        public readonly Mesh Hub = Primitives.Cylinder(0.06f, 0.16f, 12, Axis.X);
        public readonly Mesh Lamp = Primitives.Sphere(0.04f, 10, 8);

        public Kit(BikeLook look)
        {
            _look = look;
            PaintMaterial = new Material("Paint", look.Paint) { Glossiness = 0.75f };
            TrimMaterial = new Material("Trim", look.Trim) { Glossiness = 0.4f };
            SeatMaterial = new Material("Seat", look.Seat) { Glossiness = 0.2f };
            RimMaterial = new Material("Rim", look.Rim) { Glossiness = 0.85f };
        }

        public Mesh TyreMesh(float r) => Primitives.Torus(r - _look.Tyre, _look.Tyre, 28, 10);
        public Mesh RimMesh(float r) => Primitives.Cylinder(r - _look.Tyre * 1.6f, 0.04f, 24, Axis.X);
        public Mesh SpokeMesh(float r) => Primitives.Box(new Vector3(0.05f, 0.03f, 2f * (r - _look.Tyre * 1.7f)));
        public Mesh ForkLeg(bool chopper) => Primitives.Cylinder(0.028f, chopper ? 0.95f : 0.7f, 10);

        /// <summary>Frame, tank, seat, engine, pipes, lamps and fairing; returns the handlebar node.</summary>
        public Node Frame(World world, Node mb, float R, float lift, float WB)
        {
            var look = _look;
            // Every fixed part of the body is merged into one mesh per material (few draws per bike).
            var parts = new Parts();
            void Part(string name, Mesh mesh, Material m, Vector3 at, Vector3 euler = default) => parts.Add(mesh, m, at, euler);
            float top = look.Chopper ? 0.42f : look.Offroad ? 0.62f : 0.5f;
            // The engine low between the wheels: crankcase, gearbox, finned cylinders and heads.
            var ports = Engine(parts, R, WB);
            // Frame spine from the steering head down to the swing-arm pivot.
            float headY = R + top + (look.Chopper ? 0.35f : 0.22f), headZ = WB * 0.84f;
            var spine = new Vector3(0f, headY - 0.12f, headZ - 0.02f) - new Vector3(0f, R + 0.15f, WB * 0.28f);
            if (look.Sport) SportFrame(parts, R, top, headY, headZ, WB);
            else if (look.Tourer) TourerFrame(parts, R, top, headY, headZ, WB);
            else
                Part("FrameTube", Primitives.Box(new Vector3(0.07f, 0.07f, spine.Length())), TrimMaterial,
                    new Vector3(0f, R + 0.15f, WB * 0.28f) + spine * 0.5f, new Vector3(-MathF.Atan2(spine.Y, spine.Z) * Rotations.Rad2Deg, 0f, 0f));
            // Tank and seat.
            if (look.Sport || look.Tourer) { } // their own, above
            else if (look.Chopper)
            {
                Part("Tank", Primitives.Capsule(0.14f, 0.5f, 14, Axis.Z), PaintMaterial, new Vector3(0f, R + top + 0.16f, WB * 0.58f), new Vector3(-8f, 0f, 0f));
                Part("Seat", Primitives.Box(new Vector3(0.32f, 0.08f, 0.42f)), SeatMaterial, new Vector3(0f, R + top - 0.02f, WB * 0.3f));
                Part("Backrest", Primitives.Box(new Vector3(0.28f, 0.3f, 0.05f)), SeatMaterial, new Vector3(0f, R + top + 0.12f, WB * 0.12f));
            }
            else
            {
                Part("Tank", Primitives.Capsule(0.16f, 0.46f, 14, Axis.Z), PaintMaterial, new Vector3(0f, R + top + 0.02f, WB * 0.6f), new Vector3(-6f, 0f, 0f));
                Part("Seat", Primitives.Box(new Vector3(0.28f, 0.08f, look.Offroad ? 0.75f : 0.55f)), SeatMaterial, new Vector3(0f, R + top - 0.04f, WB * 0.3f));
            }
            // Tail with the number plate or the tail lamp housing.
            if (!look.Sport && !look.Tourer) Part("Tail", Primitives.Box(new Vector3(0.2f, 0.1f, 0.35f)), PaintMaterial, new Vector3(0f, R + top - 0.02f, -0.04f), new Vector3(-10f, 0f, 0f));
            if (look.Offroad)
                Part("NumberPlate", Primitives.Box(new Vector3(0.25f, 0.2f, 0.02f)), new Material("Plate", new Color(0.95f, 0.95f, 0.92f)), new Vector3(0f, R + top + 0.1f, WB * 0.9f), new Vector3(-20f, 0f, 0f));
            // Two exhaust pipes along the sides.
            for (int side = -1; side <= 1; side += 2)
            {
                // The header leaves the cylinder head's front, bends down in front of the
                // crankcase, runs under it and rises back to a slim silencer under the tail.
                var port = ports[side < 0 ? 0 : 1];
                Tube(parts, PipeMetal, 0.024f,
                    port,
                    new Vector3(side * 0.08f, R + 0.1f, WB * 0.45f + 0.22f),
                    new Vector3(side * 0.1f, R - 0.19f, WB * 0.45f + 0.04f),
                    new Vector3(side * 0.15f, R - 0.06f, WB * 0.14f),
                    new Vector3(side * 0.15f, R + 0.055f, 0.04f));
                Part("Muffler", Primitives.Cylinder(0.042f, 0.3f, 12, Axis.Z), PipeMetal, new Vector3(side * 0.15f, R + 0.08f, -0.12f), new Vector3(-8f, 0f, 0f));
                Part("MufflerTip", Primitives.Cylinder(0.03f, 0.03f, 10, Axis.Z), TrimMaterial, new Vector3(side * 0.15f, R + 0.1f, -0.28f), new Vector3(-8f, 0f, 0f));
            }
            // Fairing and windscreen, or a bare headlamp (the sports and police bikes have their own).
            if (look.Fairing && !look.Sport && !look.Tourer)
            {
                Part("Fairing", Primitives.Box(new Vector3(0.42f, 0.42f, 0.36f)), PaintMaterial, new Vector3(0f, headY - 0.12f, headZ + 0.08f), new Vector3(-22f, 0f, 0f));
                Part("Belly", Primitives.Box(new Vector3(0.36f, 0.2f, 0.6f)), PaintMaterial, new Vector3(0f, R + 0.02f, WB * 0.5f));
                Part("Screen", Primitives.Box(new Vector3(0.34f, 0.26f, 0.02f)), new Material("Screen", new Color(0.55f, 0.7f, 0.8f, 0.5f)) { Transparent = true },
                    new Vector3(0f, headY + 0.16f, headZ + 0.12f), new Vector3(-35f, 0f, 0f));
            }
            // A round headlamp: a shallow housing with the lit glass set in its face.
            if (!look.Sport)
            {
                Part("HeadlampShell", Primitives.Cylinder(0.075f, 0.08f, 16, Axis.Z), TrimMaterial, new Vector3(0f, headY - 0.05f, headZ + (look.Tourer ? 0.3f : 0.2f)));
                Part("Headlamp", Primitives.Cylinder(0.062f, 0.02f, 16, Axis.Z), HeadLamp, new Vector3(0f, headY - 0.05f, headZ + (look.Tourer ? 0.345f : 0.245f)));
            }
            parts.Build(world, mb, "Body");
            // The handlebar turns about its own up axis at the steering head.
            var bar = world.CreateObject("Handlebar", mb).Node;
            bar.LocalPosition = new Vector3(0f, headY + (look.Chopper ? 0.28f : 0.06f), headZ - 0.05f);
            var barParts = new Parts();
            barParts.Add(Primitives.Cylinder(0.02f, 0.68f, 10, Axis.X), Chrome, Vector3.Zero);
            barParts.Add(Primitives.Box(new Vector3(0.16f, 0.06f, 0.08f)), TrimMaterial, new Vector3(0f, -0.05f, 0.03f));
            for (int side = -1; side <= 1; side += 2)
            {
                barParts.Add(Primitives.Cylinder(0.03f, 0.12f, 10, Axis.X), SeatMaterial, new Vector3(side * 0.3f, 0f, 0f));
                barParts.Add(Primitives.Box(new Vector3(0.08f, 0.05f, 0.015f)), Chrome, new Vector3(side * 0.26f, 0.17f, 0f));
            }
            barParts.Build(world, bar, "Bar");
            return bar;
        }

        /// <summary>
        /// The sports bike's frame and bodywork: two aluminium beams from the steering head round
        /// the engine to the swing-arm pivot, a sculpted tank, a low rider's seat stepped up to a
        /// raised pillion cowl with the tail lamp under its tip, a pointed nose with twin lamps, a
        /// low bubble screen and side panels down to a belly pan over the engine.
        /// </summary>
        private void SportFrame(Parts parts, float R, float top, float headY, float headZ, float WB)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var head = new Vector3(side * 0.05f, headY - 0.1f, headZ - 0.04f);
                var wide = new Vector3(side * 0.16f, R + top - 0.1f, WB * 0.62f);
                var pivot = new Vector3(side * 0.14f, R + 0.12f, WB * 0.3f);
                Beam(parts, TrimMaterial, new Vector3(0.05f, 0.13f, 0f), head, wide);
                Beam(parts, TrimMaterial, new Vector3(0.05f, 0.13f, 0f), wide, pivot);
                // The subframe under the seat and tail.
                Beam(parts, TrimMaterial, new Vector3(0.03f, 0.03f, 0f), pivot + new Vector3(0f, 0.05f, 0f), new Vector3(side * 0.09f, R + top + 0.02f, -0.08f));
            }
            // Tank: a wedge rising from the seat to the steering head, with a flat top.
            parts.Add(Primitives.Capsule(0.15f, 0.38f, 14, Axis.Z), PaintMaterial, new Vector3(0f, R + top + 0.04f, WB * 0.6f), new Vector3(-12f, 0f, 0f));
            parts.Add(Primitives.Box(new Vector3(0.26f, 0.05f, 0.3f)), PaintMaterial, new Vector3(0f, R + top + 0.16f, WB * 0.6f), new Vector3(-12f, 0f, 0f));
            // The rider's seat low, the pillion cowl stepped up behind it, the tail tip high.
            parts.Add(Primitives.Box(new Vector3(0.26f, 0.07f, 0.34f)), SeatMaterial, new Vector3(0f, R + top - 0.05f, WB * 0.34f));
            parts.Add(Primitives.Box(new Vector3(0.24f, 0.14f, 0.42f)), PaintMaterial, new Vector3(0f, R + top + 0.04f, 0.02f), new Vector3(-16f, 0f, 0f));
            parts.Add(Primitives.Box(new Vector3(0.12f, 0.05f, 0.12f)), PaintMaterial, new Vector3(0f, R + top + 0.14f, -0.2f), new Vector3(-16f, 0f, 0f));
            parts.Add(Primitives.Box(new Vector3(0.14f, 0.035f, 0.02f)), TailLamp, new Vector3(0f, R + top + 0.08f, -0.23f), new Vector3(-16f, 0f, 0f));
            // Nose: a tapered point over the front wheel, twin lamps in it, a low bubble screen.
            parts.Add(Primitives.Box(new Vector3(0.4f, 0.34f, 0.3f)), PaintMaterial, new Vector3(0f, headY - 0.16f, headZ + 0.06f), new Vector3(-18f, 0f, 0f));
            parts.Add(Primitives.Box(new Vector3(0.26f, 0.18f, 0.22f)), PaintMaterial, new Vector3(0f, headY - 0.2f, headZ + 0.24f), new Vector3(-30f, 0f, 0f));
            for (int side = -1; side <= 1; side += 2)
                parts.Add(Primitives.Box(new Vector3(0.08f, 0.045f, 0.02f)), HeadLamp, new Vector3(side * 0.07f, headY - 0.18f, headZ + 0.355f), new Vector3(-30f, 0f, 0f));
            parts.Add(Primitives.Box(new Vector3(0.3f, 0.16f, 0.02f)), new Material("Screen", new Color(0.35f, 0.4f, 0.45f, 0.6f)) { Transparent = true },
                new Vector3(0f, headY + 0.05f, headZ + 0.1f), new Vector3(-55f, 0f, 0f));
            // Side panels from the nose down over the engine, and the belly pan under it.
            for (int side = -1; side <= 1; side += 2)
                parts.Add(Primitives.Box(new Vector3(0.03f, 0.26f, 0.4f)), PaintMaterial, new Vector3(side * 0.18f, R + 0.2f, WB * 0.66f), new Vector3(-24f, 0f, 0f));
            parts.Add(Primitives.Box(new Vector3(0.3f, 0.06f, 0.42f)), PaintMaterial, new Vector3(0f, R - 0.12f, WB * 0.5f), new Vector3(6f, 0f, 0f));
        }

        /// <summary>
        /// The police tourer's frame and bodywork: a steel double cradle round the engine with
        /// crash bars ahead of it, a broad fairing with leg shields and a tall screen, a wide flat
        /// seat on a luggage rack, two panniers and a top box (the light bar sits on its own mast).
        /// </summary>
        private void TourerFrame(Parts parts, float R, float top, float headY, float headZ, float WB)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * 0.1f;
                // The cradle: down from the head, under the engine, up to the seat rail.
                Tube(parts, TrimMaterial, 0.022f,
                    new Vector3(side * 0.04f, headY - 0.12f, headZ - 0.02f),
                    new Vector3(x, R - 0.02f, WB * 0.7f),
                    new Vector3(x, R - 0.2f, WB * 0.5f),
                    new Vector3(x, R - 0.18f, WB * 0.28f),
                    new Vector3(x, R + top - 0.08f, WB * 0.12f),
                    new Vector3(side * 0.08f, R + top - 0.06f, -0.2f));
                Tube(parts, TrimMaterial, 0.022f, new Vector3(side * 0.04f, headY - 0.08f, headZ - 0.06f), new Vector3(side * 0.1f, R + top - 0.04f, WB * 0.3f));
                // Crash bars: a loop out to each side ahead of the engine.
                Tube(parts, Chrome, 0.02f,
                    new Vector3(side * 0.1f, R + top - 0.12f, WB * 0.72f),
                    new Vector3(side * 0.3f, R + 0.05f, WB * 0.66f),
                    new Vector3(side * 0.26f, R - 0.12f, WB * 0.56f),
                    new Vector3(side * 0.1f, R - 0.16f, WB * 0.5f));
            }
            // Tank and a wide, flat seat for two.
            parts.Add(Primitives.Capsule(0.18f, 0.4f, 14, Axis.Z), PaintMaterial, new Vector3(0f, R + top + 0.04f, WB * 0.62f), new Vector3(-4f, 0f, 0f));
            parts.Add(Primitives.Box(new Vector3(0.36f, 0.09f, 0.72f)), SeatMaterial, new Vector3(0f, R + top - 0.02f, WB * 0.24f));
            // The rack, two panniers either side of the rear wheel and the top box on the rack.
            parts.Add(Primitives.Box(new Vector3(0.32f, 0.03f, 0.4f)), TrimMaterial, new Vector3(0f, R + top + 0.02f, -0.22f));
            for (int side = -1; side <= 1; side += 2)
            {
                parts.Add(Primitives.Box(new Vector3(0.2f, 0.36f, 0.52f)), PaintMaterial, new Vector3(side * 0.3f, R + 0.06f, -0.06f));
                parts.Add(Primitives.Box(new Vector3(0.205f, 0.05f, 0.525f)), TrimMaterial, new Vector3(side * 0.3f, R + 0.14f, -0.06f));
                parts.Add(Primitives.Box(new Vector3(0.05f, 0.04f, 0.02f)), TailLamp, new Vector3(side * 0.3f, R + 0.16f, -0.33f));
            }
            parts.Add(Primitives.Box(new Vector3(0.42f, 0.3f, 0.36f)), PaintMaterial, new Vector3(0f, R + top + 0.19f, -0.3f));
            parts.Add(Primitives.Box(new Vector3(0.425f, 0.05f, 0.365f)), TrimMaterial, new Vector3(0f, R + top + 0.1f, -0.3f));
            parts.Add(Primitives.Box(new Vector3(0.22f, 0.05f, 0.02f)), TailLamp, new Vector3(0f, R + top + 0.16f, -0.49f));
            // The broad fairing round the head, leg shields below it and the tall screen.
            parts.Add(Primitives.Box(new Vector3(0.62f, 0.44f, 0.3f)), PaintMaterial, new Vector3(0f, headY - 0.1f, headZ + 0.1f), new Vector3(-14f, 0f, 0f));
            for (int side = -1; side <= 1; side += 2)
                parts.Add(Primitives.Box(new Vector3(0.2f, 0.36f, 0.06f)), PaintMaterial, new Vector3(side * 0.2f, R + 0.16f, WB * 0.78f), new Vector3(-8f, side * 12f, 0f));
            parts.Add(Primitives.Box(new Vector3(0.5f, 0.46f, 0.02f)), new Material("Screen", new Color(0.6f, 0.72f, 0.8f, 0.45f)) { Transparent = true },
                new Vector3(0f, headY + 0.28f, headZ + 0.1f), new Vector3(-22f, 0f, 0f));
            // A blue stripe along each side of the fairing.
            for (int side = -1; side <= 1; side += 2)
                parts.Add(Primitives.Box(new Vector3(0.02f, 0.06f, 0.28f)), TrimMaterial, new Vector3(side * 0.315f, headY - 0.14f, headZ + 0.1f), new Vector3(-14f, 0f, 0f));
        }

        /// <summary>A straight beam of cross-section <paramref name="section"/> (x and y) from <paramref name="a"/> to <paramref name="b"/>.</summary>
        private static void Beam(Parts parts, Material material, Vector3 section, Vector3 a, Vector3 b)
        {
            var d = b - a;
            float len = d.Length();
            if (len < 1e-4f) return;
            float pitch = -MathF.Asin(Math.Clamp(d.Y / len, -1f, 1f)) * Rotations.Rad2Deg;
            float yaw = MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg;
            parts.Add(Primitives.Box(new Vector3(section.X, section.Y, len)), material, (a + b) * 0.5f, new Vector3(pitch, yaw, 0f));
        }

        /// <summary>
        /// The engine from round and finned shapes: a round crankcase with polished side covers and
        /// the gearbox behind it, and on top the cylinders with cooling fins and their heads: one
        /// round cylinder on the dirt bike, a V-twin on the cruiser, an upright inline block on the
        /// others. Returns where the left and right exhaust headers leave the heads.
        /// </summary>
        private Vector3[] Engine(Parts parts, float R, float WB)
        {
            var look = _look;
            float z = WB * 0.45f;
            var crank = new Vector3(0f, R - 0.02f, z);
            parts.Add(Primitives.Cylinder(0.15f, 0.24f, 18, Axis.X), Metal, crank);
            for (int side = -1; side <= 1; side += 2)
                parts.Add(Primitives.Cylinder(0.105f, 0.025f, 18, Axis.X), Chrome, crank + new Vector3(side * 0.125f, 0.01f, 0.01f));
            parts.Add(Primitives.Box(new Vector3(0.2f, 0.2f, 0.26f)), TrimMaterial, new Vector3(0f, R + 0.01f, z - 0.18f));
            parts.Add(Primitives.Cylinder(0.05f, 0.2f, 12, Axis.X), TrimMaterial, new Vector3(0f, R - 0.06f, z - 0.27f));

            var deck = new Vector3(0f, R + 0.1f, z + 0.02f);
            if (look.Chopper)
            {
                // Two round cylinders in a V across the bike's length.
                var front = RoundCylinder(parts, deck + new Vector3(0f, 0f, 0.05f), 28f, 0.072f, 0.2f);
                RoundCylinder(parts, deck - new Vector3(0f, 0f, 0.05f), -28f, 0.072f, 0.2f);
                return new[] { front + new Vector3(-0.03f, 0f, 0f), front + new Vector3(0.03f, 0f, 0f) };
            }
            if (look.Offroad)
            {
                var port = RoundCylinder(parts, deck, 12f, 0.07f, 0.19f);
                return new[] { port + new Vector3(-0.03f, 0f, 0f), port + new Vector3(0.03f, 0f, 0f) };
            }
            return InlineBlock(parts, deck, 18f);
        }

        /// <summary>A round finned cylinder leaning <paramref name="lean"/> degrees forwards from <paramref name="at"/>; returns its exhaust port.</summary>
        private Vector3 RoundCylinder(Parts parts, Vector3 at, float lean, float radius, float height)
        {
            var turn = Rotations.Euler(lean, 0f, 0f);
            var up = Vector3.Transform(Vector3.UnitY, turn);
            var ahead = Vector3.Transform(Vector3.UnitZ, turn) * MathF.Sign(lean == 0 ? 1 : lean);
            parts.Add(Primitives.Cylinder(radius, height, 14), TrimMaterial, at + up * (height * 0.5f), new Vector3(lean, 0f, 0f));
            const int fins = 5;
            for (int i = 0; i < fins; i++)
                parts.Add(Primitives.Cylinder(radius + 0.04f, 0.014f, 14), Metal, at + up * (height * (0.18f + 0.75f * i / (fins - 1))), new Vector3(lean, 0f, 0f));
            // The head: a squat rounded block with a polished rocker cover.
            parts.Add(Primitives.Cylinder(radius + 0.025f, 0.06f, 14), Metal, at + up * (height + 0.03f), new Vector3(lean, 0f, 0f));
            parts.Add(Primitives.Cylinder(radius * 0.7f, 0.03f, 12), Chrome, at + up * (height + 0.07f), new Vector3(lean, 0f, 0f));
            return at + up * (height - 0.01f) + ahead * (radius + 0.01f);
        }

        /// <summary>An inline block of cylinders under one finned barrel and head, leaning <paramref name="lean"/> degrees forwards.</summary>
        private Vector3[] InlineBlock(Parts parts, Vector3 at, float lean)
        {
            var turn = Rotations.Euler(lean, 0f, 0f);
            var up = Vector3.Transform(Vector3.UnitY, turn);
            var ahead = Vector3.Transform(Vector3.UnitZ, turn);
            var e = new Vector3(lean, 0f, 0f);
            const float height = 0.18f, width = 0.24f;
            parts.Add(Primitives.Box(new Vector3(width, height, 0.14f)), TrimMaterial, at + up * (height * 0.5f), e);
            const int fins = 5;
            for (int i = 0; i < fins; i++)
                parts.Add(Primitives.Box(new Vector3(width + 0.04f, 0.013f, 0.2f)), Metal, at + up * (height * (0.2f + 0.72f * i / (fins - 1))), e);
            parts.Add(Primitives.Box(new Vector3(width + 0.02f, 0.06f, 0.17f)), Metal, at + up * (height + 0.03f), e);
            parts.Add(Primitives.Capsule(0.045f, width - 0.02f, 6, Axis.X), Chrome, at + up * (height + 0.075f), e);
            // Spark-plug caps along the head's top, one per cylinder.
            for (int i = 0; i < 4; i++)
                parts.Add(Primitives.Cylinder(0.012f, 0.03f, 6), TrimMaterial, at + up * (height + 0.11f) + new Vector3(-0.09f + i * 0.06f, 0f, 0f) - ahead * 0.04f, e);
            var port = at + up * (height - 0.02f) + ahead * 0.08f;
            return new[] { port + new Vector3(-0.06f, 0f, 0f), port + new Vector3(0.06f, 0f, 0f) };
        }

        /// <summary>A bent pipe through <paramref name="points"/>: a straight length between each pair with a round joint at each bend.</summary>
        private static void Tube(Parts parts, Material material, float radius, params Vector3[] points)
        {
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var a = points[i]; var b = points[i + 1];
                var d = b - a;
                float length = d.Length();
                if (length < 1e-4f) continue;
                parts.Add(Primitives.Cylinder(radius, length, 8), material, Matrix4x4.CreateFromQuaternion(FromUp(d / length)) * Matrix4x4.CreateTranslation((a + b) * 0.5f));
                if (i > 0) parts.Add(Primitives.Sphere(radius, 8, 4), material, Matrix4x4.CreateTranslation(a));
            }
        }

        /// <summary>The turn that takes +Y onto <paramref name="dir"/> (a unit vector).</summary>
        private static Quaternion FromUp(Vector3 dir)
        {
            float dot = Vector3.Dot(Vector3.UnitY, dir);
            if (dot > 0.99999f) return Quaternion.Identity;
            if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
        }
    }
}
