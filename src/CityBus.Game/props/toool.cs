using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Level;

namespace CityBus.Game.Props;

/// <summary>
/// The toll booths of a pick route, handled from the bus: hold, pay or watch an advert, barrier up.
/// The advert's result arrives through the stored "toll" key, polled every frame, so a reward granted
/// anywhere (even one left waiting from an earlier level) opens the booth on the next frame.
/// </summary>
public sealed partial class toool : GameComponent
{
    public Animator? tool_ani1, tool_ani2, tool_ani3, tool_ani4, tool_ani5, tool_ani6, tool_ani7, tool_ani8, tool_ani9;
    public SoundSource? cash_sound;
    public SoundSource? door_sound;
    public SceneObject? tool_panel;
    public SceneObject? ad_loading_panel;
    public SceneObject? conformation_panel;
    public UiLabel? ad_txt;

    /// <summary>Coins a toll costs.</summary>
    public const int TollPrice = 100;

    /// <summary>Game seconds from payment to the barrier opening.</summary>
    public const double BarrierDelaySeconds = 2;

    /// <summary>First digit of the toll advert's countdown.</summary>
    public const int CountFrom = 5;

    private Wiring? _wiring;
    private RigidBody? _body;

    private Wiring W => _wiring ??= new Wiring(this);

    protected override void TriggerBegin(in Contact contact)
    {
        if (!string.Equals(contact.OtherTag, Tags.TollBooth, StringComparison.Ordinal)) return;
        // Gone for the rest of this run of the level: the same booth never stops the bus twice.
        contact.OtherObject.SetActive(false);
        SetBusKinematic(true);
        W.SetActive(tool_panel, true);
    }

    /// <summary>The pay button: 100 coins if the balance covers them; otherwise nothing at all.</summary>
    public void coin()
    {
        if (!Progress.TrySpend(Store, TollPrice)) return;
        W.SetActive(tool_panel, false);
        StartSequence(load_toolup());
    }

    private IEnumerator<Wait> load_toolup()
    {
        yield return Wait.GameSeconds(BarrierDelaySeconds);
        SetBusKinematic(false);
        W.Play(door_sound);
        OpenBarrier();
    }

    public void conformmm() => W.SetActive(conformation_panel, true);

    public void conformmm_no() => W.SetActive(conformation_panel, false);

    /// <summary>The yes button: a rewarded advert whose reward is the toll.</summary>
    public void rewrd()
    {
        State.mainmanu.reward_count = RewardKind.Toll;
        StartSequence(loadreward());
    }

    // The toll panel stays open throughout: only a granted reward closes it.
    private IEnumerator<Wait> loadreward()
    {
        Adsmnger? ads = State.Adsmnger.instance;
        if (ads is null) W.Missing("Adsmnger.instance (no ad service in this run)");
        _ = W.Has(ad_loading_panel);
        _ = W.Has(ad_txt);
        return new AdCountdown
        {
            Panel = ad_loading_panel,
            Label = ad_txt,
            From = CountFrom,
            Request = () => ads?.LoadVideoAD(),
            BeforeShow = () => W.SetActive(conformation_panel, false),
            Show = () => ads?.ShowRewardedVideoAd(),
        }.Run();
    }

    protected override void FrameTick()
    {
        if (Store.GetInt(StoredKeys.Toll) != 1) return;
        SetBusKinematic(false);
        W.SetActive(tool_panel, false);
        W.SetActive(conformation_panel, false);
        W.SetActive(ad_loading_panel, false);
        W.Play(door_sound);
        OpenBarrier();
        Store.SetInt(StoredKeys.Toll, 0);
    }

    /// <summary>The barrier of the current pick level; levels without a booth (10, parking) have none.</summary>
    private void OpenBarrier()
    {
        switch (State.mainmanu.pk_levelno)
        {
            case 1: W.SetEnabled(tool_ani4, true); break;
            case 2: W.SetEnabled(tool_ani1, true); break;
            case 3: W.SetEnabled(tool_ani3, true); break;
            case 4: W.SetEnabled(tool_ani2, true); break;
            case 5: W.SetEnabled(tool_ani5, true); break;
            case 6: W.SetEnabled(tool_ani6, true); break;
            case 7: W.SetEnabled(tool_ani7, true); break;
            case 8: W.SetEnabled(tool_ani8, true); break;
            case 9: W.SetEnabled(tool_ani9, true); break;
        }
    }

    private void SetBusKinematic(bool kinematic)
    {
        RigidBody? body = _body ??= Owner.GetComponent<RigidBody>();
        if (body is null) W.Missing("the bus's RigidBody");
        else body.IsKinematic = kinematic;
    }
}
