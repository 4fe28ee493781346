/*
 * Checks the generated character bodies: their structure and triangle budget, how skins can be
 * told apart, the leader's crown, the limb animation, and the two cheaper ways of drawing a body.
 * Tests of the registered content call BodyTemplates.Register and load bodies by resource path,
 * while the others build a single body directly. BodyAnimation holds the phase and amplitude of
 * the swing; Pose turns them into limb rotations, and FigureRenderer takes the same two numbers to
 * do so in its shader. Several tests therefore compare the two routes or check which one ran.
 */
using System.Numerics;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Game.Content;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Content;

public class BodyTemplateTests
{
    /// <summary>
    /// One row per skin plus the neutral body and the piece, built anew on each call. The paths
    /// must match those the tests load.
    /// </summary>
    static ResInfo[] Table() =>
    [
        .. BodyLooks.SkinIds.Select(id => new ResInfo { id = id, path = $"Charactor/Skin{id}", color = new(0.2f, 0.4f, 0.9f, 1) }),
        new ResInfo { id = BodyLooks.NeutralId, path = "Charactor/Pedestrian" },
        new ResInfo { id = BodyLooks.PieceId, path = "Charactor/Piece" },
    ];

    [Fact]
    public void Every_body_of_the_table_is_a_low_poly_human_with_its_nodes_collider_and_motion()
    {
        using var rt = new Runtime();
        BodyTemplates.Register(rt, Table());
        var meshes = rt.GetService<MeshLibrary>();
        foreach (var info in Table())
        {
            var body = Resources.Load<SceneObject>(info.path);
            Assert.NotNull(body);
            Assert.NotNull(body!.Transform.Find("Bip001"));
            Assert.NotNull(body.Transform.Find("hud"));
            foreach (var limb in new[] { "LeftArm", "RightArm", "LeftLeg", "RightLeg", "Head", "Torso" })
                Assert.NotNull(body.Transform.FindDeep(limb));
            var capsule = body.GetComponent<CapsuleCollider>();
            Assert.NotNull(capsule);
            Assert.InRange(capsule!.Height, 1.4f, 3f);
            Assert.NotNull(body.GetComponent<Rigidbody>());
            Assert.NotNull(body.GetComponent<BodyAnimation>());

            var renderers = new List<MeshRenderer>();
            body.GetComponentsInChildren(renderers, includeInactive: true);
            // Two limits work together: no single part may exceed 40 triangles, and the whole body
            // must stay between 60 and 160.
            Assert.All(renderers, r => Assert.InRange(meshes.Get(r.MeshId)!.TriangleCount, 1, 40));
            Assert.InRange(renderers.Sum(r => meshes.Get(r.MeshId)!.TriangleCount), 60, 160);
        }
    }

    [Fact]
    public void Skins_look_different_from_each_other_and_from_the_neutral_body_and_piece()
    {
        var looks = BodyLooks.SkinIds.Select(BodyLooks.For)
            .Append(BodyLooks.For(BodyLooks.NeutralId)).Append(BodyLooks.For(BodyLooks.PieceId)).ToList();
        Assert.Equal(BodyLooks.SkinCount + 2, looks.Count);
        Assert.Equal(BodyLooks.SkinCount + 2, looks.Distinct().Count());
        // The colour of the trousers is left out of this tuple, so two looks that differ in that
        // alone fail here.
        Assert.Equal(BodyLooks.SkinCount + 2, looks.Select(l => (l.Hat, l.HatColor, l.Height, l.Width, l.Skin)).Distinct().Count());
        Assert.True(looks.Select(l => l.Hat).Distinct().Count() >= 6);
    }

    [Fact]
    public void Crowds_of_one_colour_still_differ_in_the_shape_of_their_hat_or_shirt_mark()
    {
        // A second cue beside colour: the hat's parts, meshes and widths against the head's, and the mark's width
        // against the torso's (proportions differ between skins, so plain places and sizes would tell every body apart).
        using var rt = new Runtime();
        BodyTemplates.Register(rt, Table());
        var shapes = new Dictionary<string, int>();
        foreach (var id in BodyLooks.SkinIds)
        {
            var body = Resources.Load<SceneObject>($"Charactor/Skin{id}")!;
            var renderers = new List<MeshRenderer>();
            body.GetComponentsInChildren(renderers, includeInactive: true);
            var torso = renderers.Single(r => r.SceneObject.Name == "Torso").Transform.LocalScale;
            var head = renderers.Single(r => r.SceneObject.Name == "Head").Transform.LocalScale;
            // Builds a text key from the hat parts and the shirt mark. Widths are ratios rounded
            // to one decimal: a hat part 0.30 wide on a head 0.25 wide gives 1.2, so differences
            // too small to see do not count. Sorting makes the key independent of the order of the
            // children.
            var cue = string.Join(" ", renderers.Where(r => r.SceneObject.Name.StartsWith("Hat", StringComparison.Ordinal) || r.SceneObject.Name == "ShirtMark")
                .Select(r => r.SceneObject.Name == "ShirtMark"
                    ? FormattableString.Invariant($"ShirtMark:{r.Transform.LocalScale.X / torso.X:F1}")
                    : FormattableString.Invariant($"{r.SceneObject.Name}:{r.MeshId}:{r.Transform.LocalScale.X / head.X:F1}")).Order());
            // A key that is already present means an earlier skin has the same silhouette cues;
            // the message names both.
            Assert.False(shapes.TryGetValue(cue, out var other), $"skins {other} and {id} differ only in colour: {cue}");
            shapes[cue] = id;
        }
    }

    [Fact]
    public void The_leaders_crown_is_no_wider_than_the_shoulders_and_floats_over_the_head()
    {
        using var rt = new Runtime();
        BodyTemplates.Register(rt, Table());
        EffectTemplates.Register(rt);
        foreach (var id in BodyLooks.SkinIds)
        {
            var body = Resources.Load<SceneObject>($"Charactor/Skin{id}")!;
            // Attached to the body's hud node, so that its world position follows the height of
            // each skin.
            var crown = SceneObject.Instantiate(Resources.Load<SceneObject>(EffectTemplates.Crown)!, body.Transform.FindDeep("hud"));
            var parts = new List<MeshRenderer>();
            crown.GetComponentsInChildren(parts, includeInactive: true);
            Assert.NotEmpty(parts);
            var centre = crown.Transform.Position;
            // Twice the farthest reach from the centre along X or Z, including half the part's own
            // width. A part 0.2 off centre and 0.1 wide gives 2 * (0.2 + 0.05) = 0.5. Measuring
            // from the centre also catches a crown that sticks out on one side.
            var width = 2 * parts.Max(p => MathF.Max(MathF.Abs(p.Transform.Position.X - centre.X), MathF.Abs(p.Transform.Position.Z - centre.Z)) + p.Transform.LossyScale.X / 2);
            var bottom = parts.Min(p => p.Transform.Position.Y - p.Transform.LossyScale.Y / 2);
            var torso = body.Transform.FindDeep("Torso")!;
            var head = body.Transform.FindDeep("Head")!;
            // Five percent over the torso's width is tolerated.
            Assert.True(width <= torso.LossyScale.X * 1.05f, $"skin {id}: crown {width:F2} wide over shoulders {torso.LossyScale.X:F2}");
            // Positions are part centres, so half the scale is added for the top of the head, as
            // it was subtracted for the underside of the crown.
            Assert.True(bottom >= head.Position.Y + head.LossyScale.Y / 2, $"skin {id}: the crown sinks into the head");
        }
    }

    [Theory]
    [InlineData(BodyAnimation.Idle, 2f, 8f)]
    [InlineData(BodyAnimation.Walk, 20f, 64f)]
    [InlineData(BodyAnimation.Run, 40f, 110f)]
    public void States_swing_the_limbs_in_opposite_phase_wider_from_idle_to_run(string state, float minSpread, float maxSpread)
    {
        using var rt = new Runtime();
        var body = BodyTemplates.Build("Charactor/Test", BodyLooks.For(BodyLooks.FirstSkin), Color.White);
        var anim = body.GetComponent<BodyAnimation>()!;
        anim.FindLimbs();
        anim.Play(state);
        var widest = 0f;
        // Two seconds in small steps, so that the widest moment of the swing is sampled and not
        // just one arbitrary phase.
        for (var i = 0; i < 60; i++)
        {
            anim.Step(1 / 30f);
            var l = anim.leftLeg!.LocalEulerAngles.X;
            var r = anim.rightLeg!.LocalEulerAngles.X;
            // Euler angles may come back as 350 instead of -10. For l=350 and r=10 the difference
            // of 340 plus 180 is 520, which wraps to 160, and minus 180 leaves a spread of 20.
            var spread = MathF.Abs(MathUtil.Wrap(l - r + 180f) - 180f);
            widest = MathF.Max(widest, spread);
            // The same wrapping applied to the sum: opposite angles such as 350 and 10 give 0.
            Assert.Equal(0f, MathUtil.Wrap(l + r + 180f) - 180f, 2); // mirrored swing
        }
        Assert.InRange(widest, minSpread, maxSpread);
    }

    [Fact]
    public void A_cross_fade_blends_the_swing_amplitude_over_its_time()
    {
        using var rt = new Runtime();
        var body = BodyTemplates.Build("Charactor/Test", BodyLooks.For(1002), Color.White);
        var anim = body.GetComponent<BodyAnimation>()!;
        anim.Play(BodyAnimation.Idle);
        anim.CrossFade(BodyAnimation.Run, 0.4f);
        anim.Step(0.2f);
        // Half of the 0.4 s has passed, so the amplitude lies midway between idle's 4 and run's
        // 55, at 29.5.
        Assert.Equal((4f + 55f) / 2f, anim.Amplitude, 2);
        // Brings the total to 0.5 s, past the end of the fade: the amplitude must stop at 55 and
        // not overshoot.
        anim.Step(0.3f);
        Assert.Equal(55f, anim.Amplitude);
        // An unknown state name is ignored and the current state stays.
        anim.Play("jump");
        Assert.Equal(BodyAnimation.Run, anim.State);
    }

    [Theory]
    [InlineData(true, false, false, false, true)]  // headless: nothing draws the limbs
    [InlineData(false, false, false, false, true)] // window: the figure takes the swing and turns the limbs in its shader
    [InlineData(false, true, false, false, false)] // window without the figure: the body in view is posed, the one behind the camera is not
    [InlineData(false, true, false, true, false)]  // the same, advanced as a large set is, on the worker pool
    public void Updates_advance_every_swing_but_pose_only_bodies_that_can_be_drawn(bool headless, bool inViewPosed, bool behindPosed, bool pooled, bool figure)
    {
        using var rt = new Runtime(headless: headless);
        // A minimum of zero sends even these two bodies through the parallel path.
        if (pooled) BodyAnimationDriver.Of(rt).ParallelMinimum = 0;
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The camera looks from z=-10 towards the origin, so a body at z=-60 is behind it.
        cam.Transform.Position = new Vector3(0f, 10f, -10f);
        cam.Transform.LookAt(Vector3.Zero);
        BodyAnimation Body(Vector3 at)
        {
            var body = BodyTemplates.Build("Charactor/Test", BodyLooks.For(BodyLooks.FirstSkin), Color.White);
            body.Transform.Position = at;
            body.GetComponent<FigureRenderer>()!.Enabled = figure;
            var anim = body.GetComponent<BodyAnimation>()!;
            anim.Play(BodyAnimation.Run);
            return anim;
        }
        var inView = Body(Vector3.Zero);
        var behind = Body(new Vector3(0f, 0f, -60f));
        for (var i = 0; i < 10; i++) rt.Tick(1 / 30f);
        foreach (var (anim, posed) in new[] { (inView, inViewPosed), (behind, behindPosed) })
        {
            Assert.True(anim.phase > 0.1f, "the swing advances whether or not the limbs are posed");
            // An unposed leg keeps its rest rotation with an X of zero, so any noticeable X means
            // that the limb was turned.
            Assert.Equal(posed, MathF.Abs(anim.leftLeg!.LocalRotation.X) > 1e-4f);
            if (figure && !headless)
            {
                var f = anim.GetComponent<FigureRenderer>()!;
                // The figure must hold the values of the latest advance, or the shader would draw
                // an outdated pose.
                Assert.Equal((anim.phase, anim.Amplitude), (f.Phase, f.Amplitude));
            }
        }
        // Posing on demand catches up with the advanced swing.
        behind.Pose();
        Assert.True(MathF.Abs(behind.leftLeg!.LocalRotation.X) > 1e-4f);
    }

    [Theory]
    [InlineData(0.1f, BodyAnimation.Walk)]
    [InlineData(0.3f, BodyAnimation.Run)]
    [InlineData(0.75f, BodyAnimation.Run)]
    public void The_bodys_shader_pose_matches_its_cpu_pose(float phase, string state)
    {
        using var rt = new Runtime();
        var body = BodyTemplates.Build("Charactor/Test", BodyLooks.For(BodyLooks.FirstSkin), Color.White);
        // A shifted and turned body makes the comparison cover the root transform too, which a
        // body at the origin would hide.
        body.Transform.SetPositionAndRotation(new Vector3(4, 0, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f));
        var anim = body.GetComponent<BodyAnimation>()!;
        anim.Play(state);
        anim.phase = phase;
        var shape = body.GetComponent<FigureRenderer>()!.Shape!;
        // Must be captured before Pose moves the limbs. ToArray evaluates the query here; left
        // lazy, it would read the posed matrices later.
        var rest = shape.Parts.Select(p => p.Renderer.Transform.LocalToWorld).ToArray();
        anim.Pose();
        var root = body.Transform.LocalToWorld;
        var limbsMoved = 0;
        for (var i = 0; i < shape.Parts.Length; i++)
        {
            var part = shape.Parts[i];
            Matrix4x4.Invert(rest[i], out var worldToRest);
            var posed = part.Renderer.Transform.LocalToWorld;
            for (var v = part.FirstVertex; v < part.FirstVertex + part.VertexCount; v++)
            {
                var baked = shape.Full.Vertices[v].Position;
                // Takes the baked vertex from body space to the world, back into the part's own
                // space at rest, and out again through the part's posed matrix. The shader route
                // below poses in body space first and then applies the root.
                var cpu = Vector3.Transform(Vector3.Transform(Vector3.Transform(baked, root), worldToRest), posed);
                var gpu = Vector3.Transform(shape.Pose(baked, part.Limb, anim.phase, anim.Amplitude), root);
                Assert.True(Vector3.Distance(cpu, gpu) < 1e-4f, $"{part.Renderer.SceneObject.Name}: cpu {cpu}, shader {gpu}");
            }
            // Parts with limb 0 do not swing; counting the others that moved keeps the test from
            // passing on a pose that is still at rest.
            if (part.Limb > 0 && rest[i] != posed) limbsMoved++;
        }
        Assert.True(limbsMoved >= 4, "every limb swings in this pose");
    }

    [Theory]
    [InlineData(1)] // a cap
    [InlineData(2)] // a cone
    [InlineData(5)] // a helmet
    [InlineData(9)] // no hat
    [InlineData(BodyLooks.NeutralId)]
    public void A_far_bodys_card_reads_as_that_body_in_its_colours(int id)
    {
        using var rt = new Runtime();
        var look = BodyLooks.For(id);
        var crowd = new Color(0.2f, 0.4f, 0.9f);
        var card = BodyTemplates.Build("Charactor/Test", look, crowd).GetComponent<FigureRenderer>()!.Shape!.Card;
        // From the match camera's pitch, bottom to top: through a leg, and up the middle between the legs.
        var (sin, cos) = MathF.SinCos(52f * MathF.PI / 180f);
        // Walks up the card in 401 samples at a fixed x and returns the colours in the order met.
        // Samples that hit no part are skipped, and a colour is added when it differs from the
        // last one, so neighbouring parts of equal colour count once.
        uint[] Scan(float x)
        {
            var e = card.Extent(cos, sin);
            var seen = new List<uint>();
            for (var k = 0; k <= 400; k++)
            {
                var (part, _) = card.PaintAt(x, e.Z + (e.W - e.Z) * k / 400f, cos, sin);
                if (part >= 0 && (seen.Count == 0 || seen[^1] != card.Parts[part].Color)) seen.Add(card.Parts[part].Color);
            }
            return [.. seen];
        }
        // Puts red in the lowest byte and alpha in the highest, the layout of the part colours it
        // is compared with.
        static uint Pack(Color c) => Color.ToByte(c.R) | (uint)Color.ToByte(c.G) << 8 | (uint)Color.ToByte(c.B) << 16 | (uint)Color.ToByte(c.A) << 24;
        // Scaled by the look's width, so the line still passes through a leg on wide and narrow
        // bodies.
        var leg = Scan(0.16f * look.Width);
        Assert.Equal([Pack(look.Trousers), Pack(crowd)], leg.Take(2));
        var middle = Scan(0f);
        Assert.Equal(Pack(crowd), middle[0]); // the legs part, the shirt shows between them
        Assert.Contains(Pack(look.Skin), middle);
        // The topmost colour is the hat in the crowd's colour, or the bare head if the look has
        // none.
        Assert.Equal(look.Hat == HatKind.None ? Pack(look.Skin) : Pack(crowd), middle[^1]);
    }
}
