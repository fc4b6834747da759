/*
 * Pins down the physics step and the ray cast by their visible results: recorded contact events,
 * contact counts, positions, velocities and allocated bytes. Each test builds its own engine,
 * places unit boxes by hand, advances with Run and then compares. Run passes 0.02 s per frame, and
 * the expected numbers treat each frame as one physics step. Event lists are compared whole, so a
 * repeated, missing or misordered event fails just as a wrong one does. Ray casts and attached
 * bodies are read straight after a change, with no step between.
 */
using System.Numerics;
using static Beatway.Engine.Tests.PhysicsScene;

namespace Beatway.Engine.Tests;

public class PhysicsTests
{
    // ---- which pairs touch ----------------------------------------------------------------------------

    [Theory]
    [InlineData(true, BodyKind.None, false, BodyKind.None, "")]
    [InlineData(true, BodyKind.None, true, BodyKind.None, "")]
    [InlineData(true, BodyKind.None, false, BodyKind.Kinematic, "Trigger")]
    [InlineData(true, BodyKind.None, false, BodyKind.Dynamic, "Trigger")]
    [InlineData(true, BodyKind.Kinematic, true, BodyKind.Kinematic, "Trigger")]
    [InlineData(false, BodyKind.None, false, BodyKind.Kinematic, "")]
    [InlineData(false, BodyKind.Kinematic, false, BodyKind.Kinematic, "")]
    [InlineData(false, BodyKind.None, false, BodyKind.Dynamic, "Collision")]
    [InlineData(false, BodyKind.Kinematic, false, BodyKind.Dynamic, "Collision")]
    [InlineData(false, BodyKind.Dynamic, false, BodyKind.Dynamic, "Collision")]
    public void A_pair_touches_only_under_the_trigger_and_body_rules(bool aTrigger, BodyKind aBody, bool bTrigger, BodyKind bBody, string kind)
    {
        // The rows spell out two rules. A pair with a trigger in it touches when at least one side
        // has a body of either kind, while two solids need at least one dynamic body. So a bare
        // trigger against a kinematic solid gives "Trigger", but two kinematic solids give
        // nothing.
        var engine = NewEngine();
        var a = Record(Box(engine, "a", Vector3.Zero, trigger: aTrigger, body: aBody));
        // Unit boxes 0.5 apart overlap by half, so the body and trigger rules alone decide whether
        // the pair touches.
        var b = Record(Box(engine, "b", new Vector3(0.5f, 0f, 0f), trigger: bTrigger, body: bBody));

        // Three steps rather than one, so that a begin told again on a later step would show as an
        // extra event.
        Run(engine, 3);

        if (kind == "")
        {
            Assert.Empty(a.Events);
            Assert.Empty(b.Events);
            Assert.Equal(0, engine.Physics.ContactCount);
        }
        else
        {
            // An exact list also proves that no end is told, even though solid pairs are pushed
            // apart during these steps.
            Assert.Equal(new[] { $"{kind}Begin b" }, a.Events);
            Assert.Equal(new[] { $"{kind}Begin a" }, b.Events);
            Assert.Equal(1, engine.Physics.ContactCount);
        }
    }

    [Fact]
    public void Two_colliders_of_one_body_never_touch_each_other()
    {
        var engine = NewEngine();
        var car = Record(Box(engine, "car", Vector3.Zero, body: BodyKind.Dynamic));
        // The sensor has no body of its own and so belongs to the car's. A trigger against a
        // dynamic body would otherwise be a contact.
        Box(engine, "sensor", Vector3.Zero, trigger: true, parent: car.SceneObject);

        Run(engine, 3);

        Assert.Empty(car.Events);
        // Any push between the two overlapping boxes would have moved the car off the origin.
        Assert.Equal(Vector3.Zero, car.Transform.Position);
    }

    [Fact]
    public void Pairs_are_found_whatever_order_the_colliders_were_made_in()
    {
        // Made out of road order: a sweep along z that forgot to sort missed the zone and the car.
        var engine = NewEngine();
        // The zone covers z 9.5 to 10.5 and the car 10 to 11, so they overlap, while the collider
        // made between them stands far up the road.
        var zone = Record(Box(engine, "zone", new Vector3(0f, 0f, 10f), trigger: true));
        Box(engine, "far", new Vector3(0f, 0f, 50f), body: BodyKind.Kinematic);
        Box(engine, "car", new Vector3(0f, 0f, 10.5f), body: BodyKind.Kinematic);

        Run(engine, 1);

        Assert.Equal(new[] { "TriggerBegin car" }, zone.Events);
    }

    // ---- begin and end ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_contact_begins_once_and_ends_on_the_step_after_one_side_is_moved_away(bool trigger, bool moveTheBody)
    {
        var engine = NewEngine();
        // The zone reaches from -2 to 2 on each axis, so the unit car at z 1 starts wholly inside
        // it. When the zone is solid, the steps push the car out, yet the contact must hold
        // without an end.
        var zone = Record(Box(engine, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: trigger));
        var car = Record(Box(engine, "car", new Vector3(0f, 0f, 1f), body: BodyKind.Dynamic));
        string kind = trigger ? "Trigger" : "Collision";

        Run(engine, 5);
        Assert.Equal(new[] { $"{kind}Begin zone" }, car.Events);

        (moveTheBody ? car.SceneObject : zone.SceneObject).Transform.Position = new Vector3(0f, 0f, 500f);
        // Writing a position does not update contacts by itself. The pair stays counted until the
        // next step looks at it again, and that step also tells the end.
        Assert.Equal(1, engine.Physics.ContactCount);
        Run(engine, 1);

        Assert.Equal(new[] { $"{kind}Begin zone", $"{kind}End zone" }, car.Events);
        Assert.Equal(new[] { $"{kind}Begin car", $"{kind}End car" }, zone.Events);
        Assert.Equal(0, engine.Physics.ContactCount);
    }

    [Fact]
    public void Contacts_that_begin_or_end_together_are_told_ends_first_then_in_the_order_the_colliders_were_made()
    {
        // Laid out against their making order along the road, and moving past each other from step to step.
        var engine = NewEngine();
        // The boxes below have no bodies, so the zone's kinematic body is what lets them touch it.
        // It spans z -20 to 20: b at 8 and c at -8 are inside, a and d at 60 are outside.
        var zone = Record(Box(engine, "zone", Vector3.Zero, new Vector3(4f, 4f, 40f), trigger: true, body: BodyKind.Kinematic));
        var a = Box(engine, "a", new Vector3(0f, 0f, 60f));
        var b = Box(engine, "b", new Vector3(0f, 0f, 8f));
        var c = Box(engine, "c", new Vector3(0f, 0f, -8f));
        var d = Box(engine, "d", new Vector3(0f, 0f, 60f));
        Run(engine, 1);
        // By position c comes before b, so this order can only match the order of making.
        Assert.Equal(new[] { "TriggerBegin b", "TriggerBegin c" }, zone.Events);

        zone.Events.Clear();
        // One step now holds two ends and two begins. By z, d at -12 comes before a at 12, yet a
        // must be told first because it was made first.
        d.Transform.Position = new Vector3(0f, 0f, -12f);
        c.Transform.Position = new Vector3(0f, 0f, 60f);
        a.Transform.Position = new Vector3(0f, 0f, 12f);
        b.Transform.Position = new Vector3(0f, 0f, -60f);
        Run(engine, 1);
        Assert.Equal(new[] { "TriggerEnd b", "TriggerEnd c", "TriggerBegin a", "TriggerBegin d" }, zone.Events);
        Assert.Equal(2, engine.Physics.ContactCount);

        zone.Events.Clear();
        c.Transform.Position = new Vector3(0f, 0f, 0f);
        // The second step would expose a begin told twice. With a and d still inside, the return
        // of c brings the count to three.
        Run(engine, 2);
        Assert.Equal(new[] { "TriggerBegin c" }, zone.Events);
        Assert.Equal(3, engine.Physics.ContactCount);
    }

    /// <summary>
    /// Each word picks a branch of the local Switch function in the test below; any word but
    /// "object" and "parent" toggles the collider itself.
    /// </summary>
    public static TheoryData<string> SwitchOffs => new() { "object", "parent", "collider" };

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void Switching_a_collider_off_ends_its_contacts_silently_and_switching_it_on_begins_them_anew(string how)
    {
        var engine = NewEngine();
        var holder = new SceneObject(engine, "holder");
        var zone = Record(Box(engine, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true));
        // The beat hangs under the holder so that the "parent" case can switch it off through an
        // ancestor while its own flag stays on.
        var beat = Box(engine, "beat", Vector3.Zero, body: BodyKind.Kinematic, parent: holder);
        var collider = beat.GetComponent<BoxCollider>()!;
        void Switch(bool on)
        {
            if (how == "object") beat.SetActive(on);
            else if (how == "parent") holder.SetActive(on);
            else collider.Enabled = on;
        }

        Run(engine, 2);
        Switch(false);
        // The contact is dropped at the switch itself, before another step runs.
        Assert.Equal(0, engine.Physics.ContactCount);
        Run(engine, 3);
        // No TriggerEnd appears, unlike when a box is moved away. Code that pairs begins with ends
        // cannot count on an end here.
        Assert.Equal(new[] { "TriggerBegin beat" }, zone.Events);

        Switch(true);
        Run(engine, 1);
        // The beat has not moved, so the second begin shows that the old contact was forgotten
        // rather than paused.
        Assert.Equal(new[] { "TriggerBegin beat", "TriggerBegin beat" }, zone.Events);
    }

    [Fact]
    public void A_destroyed_collider_ends_its_contacts_silently()
    {
        var engine = NewEngine();
        var zone = Record(Box(engine, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true));
        var beat = Box(engine, "beat", Vector3.Zero, body: BodyKind.Kinematic);

        Run(engine, 2);
        // The frames that follow give the removal time to finish and would reveal an end told late
        // to the zone.
        engine.Destroy(beat);
        Run(engine, 3);

        Assert.Equal(new[] { "TriggerBegin beat" }, zone.Events);
        Assert.Equal(0, engine.Physics.ContactCount);
    }

    [Fact]
    public void The_body_object_hears_the_contacts_of_its_child_colliders_once()
    {
        var engine = NewEngine();
        // The player has a body but no collider, and the nose has a collider but no body. One
        // touch must reach both objects, once each.
        var player = Record(new SceneObject(engine, "Player"));
        player.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        var nose = Record(Box(engine, "nose", Vector3.Zero, parent: player.SceneObject));
        Box(engine, "beat", Vector3.Zero, trigger: true);

        Run(engine, 2);

        Assert.Equal(new[] { "TriggerBegin beat" }, player.Events);
        Assert.Equal(new[] { "TriggerBegin beat" }, nose.Events);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_part_from_the_next_step()
    {
        var engine = NewEngine();
        var zone = Record(Box(engine, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true));
        // Without a body on either side, the trigger rule keeps the overlapping pair apart for the
        // first two steps.
        var car = Box(engine, "car", Vector3.Zero);

        Run(engine, 2);
        Assert.Empty(zone.Events);
        // Nothing moves afterwards, so the new body alone must make the next step look at this
        // pair again.
        car.AddComponent<RigidBody>().IsKinematic = true;
        Run(engine, 1);

        Assert.Equal(new[] { "TriggerBegin car" }, zone.Events);
    }

    [Fact]
    public void A_collider_belongs_to_the_nearest_body_above_it_as_bodies_come_and_go_and_parents_change()
    {
        var engine = NewEngine();
        var truck = new SceneObject(engine, "truck");
        var trailer = new SceneObject(engine, "trailer", truck);
        var bumper = Box(engine, "bumper", Vector3.Zero, parent: trailer).GetComponent<BoxCollider>()!;
        // The checks up to the destroy run without a step in between, so the attached body must
        // already be right after each change of body or parent.
        Assert.Null(bumper.AttachedBody);

        var truckBody = truck.AddComponent<RigidBody>();
        Assert.Same(truckBody, bumper.AttachedBody);
        var trailerBody = trailer.AddComponent<RigidBody>();
        Assert.Same(trailerBody, bumper.AttachedBody);

        var police = new SceneObject(engine, "police");
        var policeBody = police.AddComponent<RigidBody>();
        bumper.Transform.SetParent(police.Transform);
        Assert.Same(policeBody, bumper.AttachedBody);
        bumper.Transform.SetParent(trailer.Transform);
        Assert.Same(trailerBody, bumper.AttachedBody);
        // Cutting the trailer loose from the truck changes nothing for the bumper, because the
        // trailer's own body is still the nearest one.
        trailer.Transform.SetParent(null);
        Assert.Same(trailerBody, bumper.AttachedBody);

        // The bumper has already left the police object, so it is not destroyed with it. The box
        // made afterwards shows that the truck's body is still found for a new collider.
        engine.Destroy(police);
        Run(engine, 1);
        var loose = Box(engine, "loose", Vector3.Zero, parent: truck).GetComponent<BoxCollider>()!;
        Assert.Same(truckBody, loose.AttachedBody);
    }

    // ---- handlers that act ------------------------------------------------------------------------------

    [Fact]
    public void An_exception_in_a_handler_is_logged_and_the_other_handlers_still_run()
    {
        var engine = NewEngine();
        var car = Box(engine, "car", Vector3.Zero, body: BodyKind.Dynamic);
        // The throwing handler is added ahead of the recorder on the same object, so the
        // recorder's entry shows that the failure does not cut the object's other handlers short.
        car.AddComponent<ThrowingHandler>();
        var after = Record(car);
        var wall = Record(Box(engine, "wall", new Vector3(0.9f, 0f, 0f)));

        Run(engine, 2);

        Assert.Equal(new[] { "CollisionBegin wall" }, after.Events);
        Assert.Equal(new[] { "CollisionBegin car" }, wall.Events);
        // Two steps but one exception, since a begin is told once and a handler that threw is not
        // called again for it.
        Assert.Equal(1, engine.ExceptionCount);
        // The log line is built from the object's name, the exception type and its message. The
        // cast needs the engine's default services to log into a MemoryLog.
        Assert.Contains("car: InvalidOperationException: handler failed", ((MemoryLog)engine.Services.Log).Lines);
    }

    [Fact]
    public void A_handler_that_switches_the_other_side_off_cancels_its_remaining_events()
    {
        // The first zone hides the pickup it touches; the pickup and the second zone hear nothing of it.
        var engine = NewEngine();
        var first = Record(Box(engine, "first", Vector3.Zero, trigger: true));
        var second = Record(Box(engine, "second", Vector3.Zero, trigger: true));
        var pickup = Record(Box(engine, "beat", Vector3.Zero, body: BodyKind.Kinematic));
        // This runs inside the first zone's begin event, while the events for the pickup itself
        // and for the second zone are still waiting to be told.
        first.Then = (_, other) => other.SceneObject.SetActive(false);

        Run(engine, 3);

        Assert.Equal(new[] { "TriggerBegin beat" }, first.Events);
        Assert.Empty(second.Events);
        Assert.Empty(pickup.Events);
        // The later steps add no contact either, because the pickup stays inactive.
        Assert.Equal(0, engine.Physics.ContactCount);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void A_trigger_that_becomes_solid_is_a_new_kind_of_contact_and_a_kind_it_keeps_is_not()
    {
        var engine = NewEngine();
        var truck = Record(Box(engine, "Truck", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true, body: BodyKind.Kinematic));
        var car = Box(engine, "car", Vector3.Zero, body: BodyKind.Kinematic);
        var collider = car.GetComponent<BoxCollider>()!;

        Run(engine, 2);
        // The contact kind depends on whether at least one side is a trigger, so going from one
        // trigger to two neither ends the contact nor begins another.
        collider.IsTrigger = true; // both triggers now: still the same trigger contact
        Run(engine, 2);
        Assert.Equal(new[] { "TriggerBegin car" }, truck.Events);

        truck.GetComponent<BoxCollider>()!.IsTrigger = false;
        collider.IsTrigger = false; // two kinematic solids do not touch
        Run(engine, 1);
        // Here the end is told, because a step finds that the pair no longer touches. No
        // CollisionBegin follows it.
        Assert.Equal(new[] { "TriggerBegin car", "TriggerEnd car" }, truck.Events);
    }

    // ---- motion -----------------------------------------------------------------------------------------

    [Fact]
    public void A_falling_body_comes_to_rest_on_a_solid_floor()
    {
        var engine = NewEngine(gravity: true);
        // The floor is 1 high and centred at -0.5, which puts its top at y 0. A unit box therefore
        // rests with its centre at 0.5.
        var floor = Record(Box(engine, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f)));
        var car = Box(engine, "car", new Vector3(0f, 3f, 0f), body: BodyKind.Dynamic);
        var body = car.GetComponent<RigidBody>()!;

        // 150 steps of 0.02 s give three seconds to fall 2.5 units and settle.
        Run(engine, 150);

        Assert.Equal(0.5f, car.Transform.Position.Y, 0.01f);
        // Gravity adds downward speed each step, so a resting body passes only if the contact
        // takes that speed away again.
        Assert.True(body.Velocity.Y >= 0f, $"still falling at {body.Velocity.Y}");
        // A body that bounced or jittered off the floor would leave ends and further begins here.
        Assert.Equal(new[] { "CollisionBegin car" }, floor.Events);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_never_pushed()
    {
        var engine = NewEngine();
        var wall = Box(engine, "wall", Vector3.Zero, new Vector3(1f, 4f, 4f), body: BodyKind.Kinematic);
        var car = Box(engine, "car", new Vector3(0.8f, 0f, 0f), body: BodyKind.Dynamic);
        // One step carries the car from x 0.8 to 0.7. The half widths of 0.5 and 0.5 put the
        // touching distance at 1, so it must be pushed back out to x 1.
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(-5f, 0f, 1f);

        Run(engine, 1);

        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        Assert.Equal(1f, car.Transform.Position.X, 0.001f);
        // Just the speed into the wall is removed: x goes from -5 to 0 with no bounce, and the
        // sliding speed along z stays.
        Assert.Equal(new Vector3(0f, 0f, 1f), car.GetComponent<RigidBody>()!.Velocity);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    [InlineData(ForceMode.Force, 2f, 0.1f)]        // 10 N / 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)] // 10 units/s² over one step
    public void A_force_changes_the_velocity_by_its_mode_and_only_once(ForceMode mode, float mass, float expected)
    {
        // With a push of 10 and a mass of 2, Impulse gives 10 / 2 = 5, while VelocityChange
        // ignores the mass and gives 10. Force and Acceleration are also multiplied by the step
        // length.
        var engine = NewEngine();
        var body = new SceneObject(engine, "car").AddComponent<RigidBody>();
        body.Mass = mass;

        body.AddForce(new Vector3(0f, 0f, 10f), mode);
        Run(engine, 1);
        Assert.Equal(expected, body.Velocity.Z, 1e-5f);
        // Three more steps leave the velocity alone, so the pending force must be cleared once it
        // has been used.
        Run(engine, 3);
        Assert.Equal(expected, body.Velocity.Z, 1e-5f);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_drops_its_pending_force()
    {
        var engine = NewEngine(gravity: true);
        var body = new SceneObject(engine, "truck").AddComponent<RigidBody>();
        body.IsKinematic = true;

        body.AddForce(new Vector3(0f, 5f, 3f));
        Run(engine, 2);
        body.IsKinematic = false;
        // Gravity is turned off for this body before it becomes dynamic, so any speed after the
        // last step could come only from the force added earlier.
        body.UseGravity = false;
        Run(engine, 1);

        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
    }

    [Fact]
    public void Drag_damps_the_velocity_each_step()
    {
        var engine = NewEngine();
        var body = new SceneObject(engine, "car").AddComponent<RigidBody>();
        body.Drag = 5f;
        body.Velocity = new Vector3(11f, 0f, 0f);

        Run(engine, 1);

        Assert.Equal(10f, body.Velocity.X, 1e-4f); // 11 / (1 + 5 × 0.02)
        // The position moves by the damped velocity, 10 × 0.02 = 0.2. Moving before the drag is
        // applied would give 0.22.
        Assert.Equal(0.2f, body.Transform.Position.X, 1e-5f);
    }

    // ---- ray casts --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    public void A_ray_hits_only_within_its_length(float gap, bool hits)
    {
        var engine = NewEngine();
        // The box is 2 deep and centred at gap + 1, so its near face lies exactly at z = gap.
        Box(engine, "Car", new Vector3(0f, 0f, gap + 1f), new Vector3(2f, 2f, 2f));

        // The direction has length 3 on purpose. Distances must be in world units: if they were
        // counted in direction lengths, the face at 11 would lie at about 3.7 and be hit.
        bool hit = engine.Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var result, 10f);

        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal("Car", result.SceneObject.Name);
            Assert.Equal(gap, result.Distance, 1e-4f);
            Assert.Equal(new Vector3(0f, 0f, gap), result.Point);
        }
    }

    [Fact]
    public void A_ray_skips_the_casters_colliders_and_any_collider_around_its_origin()
    {
        var engine = NewEngine();
        // The police box surrounds the origin and its child bumper, from z 1.5 to 2.5, stands in
        // the ray's way. Passing police as the last argument must leave out both.
        var police = Box(engine, "police", Vector3.Zero, new Vector3(2f, 2f, 2f), body: BodyKind.Dynamic);
        Box(engine, "bumper", new Vector3(0f, 0f, 2f), parent: police);
        // The water belongs to someone else but holds the origin inside it, z -3 to 3, so it is
        // passed over for that reason alone.
        Box(engine, "water", Vector3.Zero, new Vector3(30f, 30f, 6f), trigger: true);
        Box(engine, "zone", new Vector3(0f, 0f, 6f), trigger: true);
        Box(engine, "Car", new Vector3(0f, 0f, 8f));

        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f, police));
        // The zone is a trigger, which shows that rays stop at triggers as well as solids.
        Assert.Equal("zone", hit.SceneObject.Name);

        // The next ray must miss the zone at once, without a physics step. The Car's near face is
        // then first, at 8 - 0.5 = 7.5.
        hit.SceneObject.SetActive(false);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f, police));
        Assert.Equal("Car", hit.SceneObject.Name);
        Assert.Equal(7.5f, hit.Distance, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, -1f)]
    [InlineData(1f, float.NaN)]
    public void A_ray_without_a_direction_or_length_hits_nothing(float dirZ, float maxDistance)
    {
        var engine = NewEngine();
        // The box stands straight ahead at z 4.5, so a valid ray of length 10 would hit it. NaN
        // needs care because each ordered comparison with it is false, so a plain "too far" test
        // would let the hit through.
        Box(engine, "Car", new Vector3(0f, 0f, 5f));

        Assert.False(engine.Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, dirZ), out _, maxDistance));
    }

    // ---- cost -------------------------------------------------------------------------------------------

    [Fact]
    public void A_step_with_sixty_colliders_allocates_nothing_once_warm()
    {
        // 20 cars resting on 20 floor tiles, 10 kinematic sweepers swinging through 10 trigger zones:
        // every step resolves contacts and begins and ends some.
        var engine = NewEngine(gravity: true);
        var counters = new List<ContactCounter>();
        for (int i = 0; i < 20; i++)
        {
            // Tiles 8 deep stand 10 apart, so they do not meet. Each car starts with its underside
            // at y 0, already on its tile.
            float z = i * 10f;
            Box(engine, "Ground", new Vector3(0f, -0.5f, z), new Vector3(8f, 1f, 8f));
            Box(engine, "Car", new Vector3(0f, 0.5f, z), body: BodyKind.Dynamic).AddComponent<ContactCounter>();
        }
        for (int i = 0; i < 10; i++)
        {
            float z = 300f + i * 10f;
            // Only the zones' counters are collected, since these are the contacts that must keep
            // changing. Each zone covers x 2 to 4, and its sweeper jumps between x 3 and -3 every
            // five steps, in and out.
            counters.Add(Box(engine, "ChangeLine", new Vector3(3f, 0f, z), new Vector3(2f, 2f, 2f), trigger: true).AddComponent<ContactCounter>());
            Box(engine, "Police", new Vector3(-3f, 0f, z), body: BodyKind.Kinematic).AddComponent<Swinger>();
        }
        // The warm-up lets buffers grow and code get compiled before the measurement starts.
        Run(engine, 100);
        int beginsBefore = counters.Sum(c => c.Begins);

        // This counts the current thread's allocations, so work moved to another thread would
        // escape the check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(engine, 500);
        // The difference is taken before the sums below, because LINQ may allocate on its own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.True(counters.Sum(c => c.Begins) > beginsBefore && counters.Sum(c => c.Ends) > 0, "the scene should keep contacts changing");
        // The twenty cars at rest must still hold their floor contacts, or the measured steps
        // would have had little to resolve.
        Assert.True(engine.Physics.ContactCount >= 20);
    }
}
