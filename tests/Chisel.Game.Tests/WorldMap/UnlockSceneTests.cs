/*
 * Follows the opening of a locked world from the map into the unlock scene that is loaded on top
 * of it. Balances and world flags are set before the map opens, because the icons check them as it
 * starts and that check loads the scene. The unlock scene gets the icon and the particle switcher
 * from the map, and its animation then switches the map's particles at fixed times. The tests step
 * to just past those times, or call the switcher directly.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.WorldMap;

public sealed class UnlockSceneTests : IDisposable
{
    private readonly MapScreen _bed = new();

    public void Dispose() => _bed.Dispose();

    private static HubObject Icon(WorldSelectScene.Parts map, int hubID) => map.Icons.First(i => i.HubID == hubID);
    private static bool ImageShown(HubObject icon) => icon.particleImage!.gameObject.activeSelf;

    [Fact]
    public void The_lock_animation_drives_the_map_particles_for_the_world_being_unlocked()
    {
        // 30 stars are exactly what world 2 asks for, so it is the world whose unlock scene opens.
        _bed.SetBalances(30, 0, 0);
        var map = _bed.OpenMap();
        _bed.Engine.Step(2);
        var switcher = map.Particles;
        Assert.True(switcher.idleParticles!.gameObject.activeSelf);
        Assert.False(switcher.burstParticles!.gameObject.activeSelf);
        var refs = WorldUnlockScene.Last!.References;
        Assert.Same(Icon(map, 2), refs.thisHub);
        Assert.Same(switcher, refs._PC);

        // Past the lock's spring: the burst plays, the other worlds' images hide, the garden's stays.
        _bed.Engine.StepSeconds(UnlockAnimations.BurstTime + 0.1f);
        Assert.True(_bed.Logs.Contains(LogLevel.Info, "Playing particle"));
        Assert.True(switcher.burstParticles.gameObject.activeSelf);
        Assert.False(switcher.idleParticles.gameObject.activeSelf);
        Assert.False(ImageShown(Icon(map, 1)) || ImageShown(Icon(map, 3)));
        Assert.True(ImageShown(Icon(map, 2)));

        // Once the lock is gone everything comes back but the garden's own image.
        _bed.Engine.StepSeconds(UnlockAnimations.ResetTime - UnlockAnimations.BurstTime);
        // The earlier 0.1 second margin carries over, so this point lies just past the reset time.
        Assert.False(switcher.burstParticles.gameObject.activeSelf);
        Assert.True(switcher.idleParticles.gameObject.activeSelf);
        Assert.True(ImageShown(Icon(map, 1)) && ImageShown(Icon(map, 3)));
        Assert.False(ImageShown(Icon(map, 2)));
    }

    [Fact]
    public void An_icon_without_a_particle_image_is_logged_and_the_others_are_still_switched()
    {
        var map = _bed.OpenMap();
        var switcher = map.Particles;
        Icon(map, 1).particleImage = null;

        // World 3 is the one being opened, so worlds 1 and 2 should be hidden. Icon 1 has no
        // image, and icon 2 must be reached all the same.
        switcher.PlayBurstParticle(3);
        Assert.False(ImageShown(Icon(map, 2)));
        // Messages with a stack trace are left out, so this finds an error that was logged and not
        // a thrown exception.
        Assert.Contains(_bed.Logs.Entries, e => e.Level == LogLevel.Error && !e.Message.Contains("   at ", StringComparison.Ordinal));

        switcher.ResetParticles(3);
        Assert.True(ImageShown(Icon(map, 2)));
        Assert.False(ImageShown(Icon(map, 3)));
        Assert.Contains(_bed.Logs.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_premium_world_plays_the_premium_opening_and_any_other_the_scene_s_own(bool premium)
    {
        var seaside = GameHost.WorldAsset(3);
        seaside.isPremium = premium;
        seaside.unlocked = false;
        // The premium case has to open with no stars at all. The other case gets 70, which is also
        // enough for world 2, so that world is marked open below to keep its own unlock scene
        // away.
        _bed.SetBalances(premium ? 0 : 70, 0, 0);
        GameHost.WorldAsset(2).unlocked = true; // only the seaside unlocks

        var map = _bed.OpenMap();
        _bed.Engine.Step(2);

        var locker = WorldUnlockScene.Last!.Locker;
        // The premium controller must be in use exactly when the world is premium; comparing
        // references tells the two controllers apart.
        Assert.Equal(premium, ReferenceEquals(locker.premiumLockerAnim, locker.lockerAnim!.runtimeAnimatorController));
        Assert.Equal(premium, ReferenceEquals(locker.premiumTravaAnim, locker.travaAnim!.runtimeAnimatorController));
        Assert.Equal(UnlockAnimations.OpenState, locker.lockerAnim.currentStateName);
        Assert.Equal(UnlockAnimations.OpenState, locker.travaAnim.currentStateName);
        Assert.Same(Icon(map, 3).hubSprite!.sprite, locker.hubSprite!.sprite);
        // On the map the icon's own lock is switched off at once; the unlock scene shows the opening.
        Assert.False(Icon(map, 3).lockerAnim!.gameObject.activeSelf);
    }

    [Fact]
    public void The_unlock_scene_on_its_own_logs_the_missing_record_and_still_removes_itself()
    {
        // Loaded additively and without the map, so nothing has handed over an icon, and the scene
        // that was active stays loaded when this one goes.
        var op = SceneManager.LoadSceneAsync(SceneNames.WorldUnlock, LoadSceneMode.Additive);
        Assert.NotNull(op);
        _bed.Engine.Step(3);
        Assert.Equal(1, GameHost.CopiesOf(SceneNames.WorldUnlock));
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "hand-over record"));

        _bed.Engine.StepSeconds(EvidenceLockerUI.UnloadDelay + 0.2f);
        Assert.Equal(0, GameHost.CopiesOf(SceneNames.WorldUnlock));
    }
}
