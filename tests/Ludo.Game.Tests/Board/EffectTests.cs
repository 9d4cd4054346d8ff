/*
 * Checks the life of board effects: VFXManager makes them hidden from the templates of the vfx
 * bundle, Activate shows them, and they hide themselves after their time unless they loop. Factory
 * loads those templates for the tests that need them. The clock is advanced to just before and
 * just after each end time to pin it down. The last test covers the clouds and path travellers,
 * which need no manager.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Vfx;
using Ludo.Game.Content;

namespace Ludo.Game.Tests.Board;

public class EffectTests
{
    /// <summary>
    /// The types are registered before the bundle is read, and the templates are in place on return
    /// because offline requests answer at once.
    /// </summary>
    private static VFXManager Factory(HeadlessHost host)
    {
        GameBundleTypes.EnsureRegistered();
        var h = AssetBundleHandler.Launch();
        var f = new GameObject("VFXManager").AddComponent<VFXManager>();
        h.GetBundle("vfx", 0, false, r => f.vfxTemplates = r.AssetsBundle!.LoadAllAssets<GameObject>().ToList(), false);
        return f;
    }

    [Fact]
    public void The_factory_makes_hidden_effects_by_kind_and_view_and_none_for_a_missing_one()
    {
        using var host = HeadlessHost.Start();
        var f = Factory(host);
        // Hidden objects are counted too, so the second count would reveal an effect that was
        // created and then left behind for the missing view.
        int before = GameObject.FindObjectsOfType<VFXType>(true).Length;
        Assert.Null(f.Generate(TileType.SAFE, null, false, eVFXGameOrientation.Landscape, Vector3.Zero, Vector3.Zero, Vector3.One));
        Assert.Equal(before, GameObject.FindObjectsOfType<VFXType>(true).Length);
        var v = f.Generate(TileType.SAFE, null, true, eVFXGameOrientation.Potrait, new Vector3(-90, 0, 0), Vector3.Zero, Vector3.One)!;
        Assert.False(v.gameObject.activeSelf);
        Assert.True(v.isLoop);
        // ToEuler gives the angle as 270, not -90, so a full turn is taken off before comparing.
        Assert.Equal(-90f, MathUtil.ToEuler(v.transform.localRotation).X - 360f, 2);
    }

    /// <summary>
    /// The running time depends on the kind: a portal takes it from animateEndTime, confetti from
    /// the longest particle life in its system. A looping effect ignores the time and goes only
    /// when DeActivate is called.
    /// </summary>
    [Fact]
    public void One_run_of_each_kind_hides_after_its_time_and_a_looping_one_stays()
    {
        using var host = HeadlessHost.Start();
        var f = Factory(host);
        var portal = (VFXAnimator)f.Generate(TileType.TELEPORTPLAYER1IN, null, false, eVFXGameOrientation.Common, Vector3.Zero, Vector3.Zero, Vector3.One)!;
        // Has to be set before Activate, which copies it into mTimeOfAnimation.
        portal.animateEndTime = 1.5f;
        portal.Activate();
        Assert.Equal(1.5f, portal.mTimeOfAnimation);
        host.Advance(1.4f);
        Assert.True(portal.gameObject.activeSelf);
        host.Advance(0.2f);
        Assert.False(portal.gameObject.activeSelf);
        // A second run on the same object must hide again after its time, so effects can be reused
        // instead of made anew.
        portal.Activate(portal.transform);
        host.Advance(1.6f);
        Assert.False(portal.gameObject.activeSelf);

        var confetti = (VFXParticleEffect)f.Generate(TileType.FINISH, null, false, eVFXGameOrientation.Common, Vector3.Zero, Vector3.Zero, Vector3.One)!;
        confetti.Activate();
        float life = VFXParticleEffect.MaxStartLifetime(confetti.mParticleSystem!);
        Assert.Equal(life, confetti.mTimeOfAnimation);
        host.Advance(life - 0.1f);
        Assert.True(confetti.gameObject.activeSelf);
        host.Advance(0.2f);
        Assert.False(confetti.gameObject.activeSelf);

        var looping = f.Generate(TileType.RESET, null, true, eVFXGameOrientation.Potrait, Vector3.Zero, Vector3.Zero, Vector3.One)!;
        looping.Activate();
        host.Advance(5f);
        Assert.True(looping.gameObject.activeSelf);
        looping.DeActivate();
        Assert.False(looping.gameObject.activeSelf);
    }

    /// <summary>
    /// The card is shown for mTimeOfAnimation and then flies. It is still visible and already
    /// smaller 0.15 seconds into the flight, and hidden after 0.45. Place and scale are put back so
    /// that the next use starts from the same state.
    /// </summary>
    [Fact]
    public void The_chance_card_flies_to_its_target_shrinking_then_returns_hidden()
    {
        using var host = HeadlessHost.Start();
        var f = Factory(host);
        var card = (VFXChance)f.Generate(TileType.CHANCE, null, false, eVFXGameOrientation.Potrait, Vector3.Zero, Vector3.Zero, Vector3.One)!;
        var target = new GameObject("Target");
        target.transform.position = new Vector3(4, 9, 0);
        card.Activate(null, target.transform);
        host.Advance(card.mTimeOfAnimation + 0.15f);
        Assert.True(card.gameObject.activeSelf);
        Assert.True(card.transform.localScale.X < 1f);
        host.Advance(0.3f);
        Assert.False(card.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, card.transform.position);
        Assert.Equal(Vector3.One, card.transform.localScale);
    }

    [Fact]
    public void A_destroyed_effect_cancels_its_own_tweens_only()
    {
        using var host = HeadlessHost.Start();
        var f = Factory(host);
        var fx = f.Generate(TileType.RESET, null, false, eVFXGameOrientation.Potrait, Vector3.Zero, Vector3.Zero, Vector3.One)!;
        fx.Activate();
        var other = new GameObject("Other");
        bool otherDone = false;
        // Serves as a control: a clean-up that cancelled every tween, not just those of the
        // destroyed object, would keep this one from completing.
        Tween.MoveLocal(other, new Vector3(3, 0, 0), 0.5f).SetOnComplete(() => otherDone = true);
        Assert.True(Tween.IsTweening(fx.gameObject));
        GameObject.Destroy(fx.gameObject);
        // Destruction takes effect with the frame, so the tweens are checked only after it.
        host.Step();
        Assert.False(Tween.IsTweening(fx.gameObject));
        host.Advance(0.6f);
        Assert.True(otherDone);
    }

    /// <summary>
    /// Both movers repeat without end, so the test looks at a point within the first round and at
    /// one just after the jump back.
    /// </summary>
    [Fact]
    public void Clouds_drift_and_stop_back_at_their_place_and_a_traveller_starts_its_route_over()
    {
        using var host = HeadlessHost.Start();
        var cloudGo = new GameObject("Cloud");
        cloudGo.transform.localPosition = new Vector3(0, 5, 0);
        var cloud = cloudGo.AddComponent<Cloud>();
        host.Step();
        cloud.StartCloudTween(40);
        host.Advance(10f);
        // Ten units to the left in ten seconds is one unit a second.
        Assert.Equal(-10f, cloudGo.transform.localPosition.X, 1);
        host.Advance(10.2f);
        // By 20.2 seconds the cloud has left on one side and come back in on the other, so x is
        // now large and positive.
        Assert.True(cloudGo.transform.localPosition.X > 15f, $"x = {cloudGo.transform.localPosition.X}");
        cloud.StopCloudTween();
        // Stopping restores the starting place at once, with no frame needed.
        Assert.Equal(new Vector3(0, 5, 0), cloudGo.transform.localPosition);

        var route = new GameObject("Route");
        var p0 = new GameObject("P0"); p0.transform.SetParent(route.transform, false);
        var p1 = new GameObject("P1"); p1.transform.SetParent(route.transform, false); p1.transform.localPosition = new Vector3(8, 0, 0);
        var walker = new GameObject("Walker");
        var path = walker.AddComponent<MoveOnPath>();
        path.movePath = new List<Transform> { p0.transform, p1.transform };
        host.Advance(40f);
        // Half of the 8 units in 40 seconds makes 0.1 units a second, so the whole route takes 80.
        Assert.Equal(4f, walker.transform.position.X, 1);
        host.Advance(40.1f);
        // At 80.1 seconds the walker is back near P0, not resting at x = 8 or walking back from
        // it.
        Assert.True(walker.transform.position.X < 0.2f);
    }
}
