using System.Numerics;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

/// <summary>
/// The particle pair list kept across steps: a body drifting or thrown through a row of bodies at rest is
/// searched again on its own, a heap dropped on a floor mixes fast bodies searched every step with landed
/// ones kept, and no pair that touches is ever missing from the step's list.
/// </summary>
public class ParticlePairListTests
{
    private const float Step = 0.02f;

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.5f)]
    [InlineData(6f)]
    public void DriftingBody_EveryTouchingPairIsListed_WhileTheRestOfTheListIsKept(float speed)
    {
        var blueprint = SoftBodySurfaceBlueprintTests.Generated(TestMeshes.Box(new Vector3(-0.5f, 0, -0.3f), new Vector3(0.5f, 0.6f, 0.3f), 9));
        var solver = new SoftBodySolver { Gravity = Vector3.Zero };
        for (int i = 0; i < 5; i++)
        {
            var body = new ParticleSoftBody(blueprint, new Vector3(i * 1.05f, 0, (i % 2) * 0.2f), Quaternion.CreateFromYawPitchRoll(0.1f * i, 0, 0), Vector3.One)
            {
                DeformationResistance = 0.3f,
                SelfCollisions = true,
            };
            solver.Add(body);
        }
        solver.Bodies[0].AddVelocity(new Vector3(speed, 0, 0));

        int touchingSteps = StepAndCheckEveryStep(solver, 300);
        Assert.True(touchingSteps > 20, $"the bodies touched on only {touchingSteps} steps");
        Assert.True(solver.PairSearches.Partial > 0, "no step searched only the bodies that moved");
    }

    [Fact]
    public void HeapDroppedOnAFloor_EveryTouchingPairIsListed_WhileFallingLandingAndResting()
    {
        var blueprint = SoftBodySurfaceBlueprintTests.Generated(TestMeshes.Box(new Vector3(-0.4f, 0, -0.25f), new Vector3(0.4f, 0.5f, 0.25f), 9));
        var solver = new SoftBodySolver { Collisions = new PlanesAndBoxes().Floor() };
        for (int i = 0; i < 12; i++)
        {
            // Rows of four, every other one higher up: they fall at different speeds onto the ones below.
            var position = new Vector3((i % 4) * 0.7f, 0.05f + (i % 2) * 0.8f + (i / 4) * 0.4f, (i / 4) * 0.6f);
            solver.Add(new ParticleSoftBody(blueprint, position, Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.2f * (i % 3), 0), Vector3.One)
            {
                DeformationResistance = 0.3f,
                SelfCollisions = true,
                CollisionMaterial = new SoftBodyCollisionMaterial { Friction = 0.5f },
            });
        }

        int touchingSteps = StepAndCheckEveryStep(solver, 150);
        Assert.True(touchingSteps > 100, $"the bodies touched on only {touchingSteps} steps");
        Assert.True(solver.PairSearches.Partial > 0, "no step searched only the fast bodies");
    }

    // Bodies are compared only with those level with them along the axis the bodies spread furthest on:
    // a line of bodies along each axis in turn, pushed together, still has every touching pair listed.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void LineOfBodiesAlongEachAxis_PushedTogether_EveryTouchingPairIsListed(int axis)
    {
        var blueprint = SoftBodySurfaceBlueprintTests.Generated(TestMeshes.Box(new Vector3(-0.3f, 0, -0.3f), new Vector3(0.3f, 0.6f, 0.3f), 7));
        var solver = new SoftBodySolver { Gravity = Vector3.Zero };
        var along = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var across = axis == 0 ? Vector3.UnitZ : Vector3.UnitX;
        for (int i = 0; i < 6; i++)
        {
            // Every other one set off a little across the line, so the boxes overlap on only part of it.
            var position = along * (i * 0.75f) + across * ((i % 2) * 0.25f);
            solver.Add(new ParticleSoftBody(blueprint, position, Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f * i, 0), Vector3.One)
            {
                DeformationResistance = 0.3f,
                SelfCollisions = true,
            });
        }
        solver.Bodies[0].AddVelocity(along * 2f);
        solver.Bodies[5].AddVelocity(-along * 2f);

        int touchingSteps = StepAndCheckEveryStep(solver, 120);
        Assert.True(touchingSteps > 20, $"the bodies touched on only {touchingSteps} steps");
    }

    /// <summary>Steps the solver, checking the list against every pair of particles after each step; returns on how many steps bodies touched.</summary>
    private static int StepAndCheckEveryStep(SoftBodySolver solver, int steps)
    {
        int touchingSteps = 0;
        for (int step = 0; step < steps; step++)
        {
            solver.Step(Step);
            bool touched = false;
            for (int a = 0; a < solver.Bodies.Count; a++)
                for (int b = a; b < solver.Bodies.Count; b++)
                    touched |= AssertTouchingPairsListed(solver, a, b, step);
            if (touched) touchingSteps++;
        }
        return touchingSteps;
    }

    /// <summary>Fails on a touching pair the list left out; returns whether two bodies came to contact.</summary>
    private static bool AssertTouchingPairsListed(SoftBodySolver solver, int bodyA, int bodyB, int step)
    {
        var first = solver.Bodies[bodyA];
        var second = solver.Bodies[bodyB];
        float reach = first.ParticleRadius + second.ParticleRadius;
        // Pushed apart pairs end a step at contact, give or take rounding; a left-out one would sink in.
        float touching = reach * 0.98f;
        bool any = false;
        float near = reach * 1.05f;
        for (int i = 0; i < first.ParticleCount; i++)
            for (int j = bodyA == bodyB ? i + 1 : 0; j < second.ParticleCount; j++)
            {
                // A body's own particles that overlap at rest are held by its shape, not the pair list.
                if (bodyA == bodyB && Vector3.Distance(first.RestShape[i], first.RestShape[j]) < reach) continue;
                float distance = Vector3.Distance(first.Positions[i], second.Positions[j]);
                if (bodyA != bodyB && distance < near) any = true;
                if (distance >= touching) continue;
                Assert.True(solver.Pairs.Lists(bodyA, i, bodyB, j), $"step {step}: particles {bodyA}:{i} and {bodyB}:{j} touch but were not listed");
            }
        return any;
    }
}
