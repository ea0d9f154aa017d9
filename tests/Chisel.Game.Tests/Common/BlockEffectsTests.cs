/*
 * Checks that a trigger makes a block effect burst its particles, go back to idle once they have
 * died, and burst again on a second trigger.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Game.Scripts;

namespace Chisel.Game.Tests.Common;

public class BlockEffectsTests
{
    [Theory]
    [InlineData(BlockEffects.Explode)]
    [InlineData(BlockEffects.Paint)]
    public void An_effect_trigger_bursts_its_particles_and_can_be_fired_again(string trigger)
    {
        using var e = new HeadlessEngine();
        var fx = trigger == BlockEffects.Explode ? BlockEffects.CreateExplode(Color.white) : BlockEffects.CreatePaint(Color.yellow);
        var anim = fx.GetComponent<Animator>()!;
        var ps = fx.GetComponent<ParticleSystem>()!;
        e.Step();
        Assert.Equal(0, ps.particleCount);

        anim.SetTrigger(Animator.StringToHash(trigger));
        e.Step();
        Assert.Equal(trigger, anim.currentStateName);
        Assert.Equal(ps.burstCount, ps.particleCount);

        // Steps 0.2 seconds past the longest lifetime, so no particle of the first burst is left
        // to be counted with the second.
        e.StepSeconds(ps.lifetimeMax + 0.2f);
        Assert.Equal(Effects.Idle, anim.currentStateName);
        Assert.Equal(0, ps.particleCount);

        anim.SetTrigger(trigger);
        e.Step();
        Assert.Equal(ps.burstCount, ps.particleCount);
    }

}
