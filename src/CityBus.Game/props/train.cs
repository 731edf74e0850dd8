using CityBus.Engine.Animation;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Timing;
using CityBus.Game.Flow;
using CityBus.Game.Level;

namespace CityBus.Game.Props;

/// <summary>The railway crossing, handled from the bus: the train runs 20 s, then the barriers lift.</summary>
public sealed partial class train : GameComponent
{
    public SceneObject? traain;
    public SceneObject? t_sound;
    public SceneObject? green_light;
    public SceneObject? red_light;
    public SceneObject? m_env;
    public SceneObject? stp_8;
    public Animator? b1;
    public Animator? b2;

    /// <summary>Game seconds the train is on the crossing.</summary>
    public const double TrainSeconds = 20;

    /// <summary>Game seconds the barriers take to lift.</summary>
    public const double BarrierLiftSeconds = 2;

    private Wiring? _wiring;

    private Wiring W => _wiring ??= new Wiring(this);

    protected override void SceneStart()
    {
        int level = State.mainmanu.pk_levelno;
        if (level is 4 or 6) W.SetActive(m_env, false);
    }

    protected override void TriggerBegin(in Contact contact)
    {
        if (!string.Equals(contact.OtherTag, Tags.Crossing, StringComparison.Ordinal)) return;
        W.SetActive(t_sound, true);
        // Once per run of the level.
        contact.OtherObject.SetActive(false);
        switch (State.mainmanu.pk_levelno)
        {
            case 1 or 5 or 7:
                W.SetActive(m_env, true);
                break;
            case 8:
                W.SetActive(m_env, false);
                W.SetActive(stp_8, true);
                break;
        }
        W.SetActive(traain, true);
        StartSequence(load_train());
    }

    // Game time: a paused game keeps the train on the crossing and the barriers down.
    private IEnumerator<Wait> load_train()
    {
        yield return Wait.GameSeconds(TrainSeconds);
        W.SetActive(traain, false);
        W.SetEnabled(b1, true);
        W.SetEnabled(b2, true);
        W.SetActive(t_sound, false);
        W.SetActive(green_light, true);
        W.SetActive(red_light, false);
        yield return Wait.GameSeconds(BarrierLiftSeconds);
        // Stopped where the lift has brought them: the barriers stay up.
        W.SetEnabled(b1, false);
        W.SetEnabled(b2, false);
    }
}
