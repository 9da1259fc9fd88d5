using Ironvale.Engine;

/// <summary>Identifiers of the dispatcher's events. Only the last two are posted; the others are reserved names.</summary>
public enum EventID
{
    None = 0, WaveEnd, EnemyDie, ConfigLoaded, UpdateUI, UpdateQuest, UpdateGoldAndRuby, ShipInPosition, EnemyInFormation,
    HasFinishQuest, NOTI_FINISH_XGAME_QUICKMODE, NOTI_PASS_WAVEX_ENDLESS, NOTI_PASS_NEWCAMPAIGN, NOTI_KILL_ENEMY_BY_SHIP,
    NOTI_KILLED_XENEMY_WITH_OVERLOAD, NOTI_PASS_XWAVE_WITH_SHIELD, NOTI_POWER_UP_COLLECTED, NOTI_GOLD_COLLECTED,
    NOTI_PASS_LEVEL_NOTREVIVE, NOTI_GET_GOODRATING, NOTI_EVOLVE, NOTI_UPGRADE, NOTI_SPEND_CRYSTAL, NOTI_SPEND_GOLD,
    NOTI_HOADER_KILLER, NOTI_ENEMY_KILLED, NOTI_BOSS_KILLED, NOTI_MINI_BOSS_KILLED, NOTI_PASS_WAVE_WITH_TIME,
    NOTI_HIDE_TOOL_TIP, UPDATE_BUFF, CHANGE_SHIP, NOTI_CAN_EVOLVE, SHIELD_UP, SHIELD_OFF, SHIP_IN, SHIP_READY, CHANGE_LANG,
    NOTI_FREE_SUPPLY_BOX, REVIVE_SHIP, USE_BOOSTER_ACHIVEMENTS, TOTAL_LEVEL_SHIP_ACHIEVEMENTS, GET_STAR_ACHIEVEMENTS,
    COLLECTION_SHIP_ACHIEVEMENTS, PASS_X_CAMPAIGN_ACHIEVEMENTS, PASS_WAVE_X_ENDLESS_ACHIEVEMENTS, LOGIN_FB_SUCCESS, DIVE_END,
    SET_INFO_PILOT, UPDATE_STATE_TUTORIAL, COMPLETE_A_DAILY_QUEST, CHANGE_BG_HARD_MODE, CHANGE_BG_NORMAL,
    COLLECTION_DRONE_ACHIEVEMENTS, PASS_X_CAMPAIGN_HARD_ACHIEVEMENTS, TOTAL_LEVEL_DRONE_ACHIEVEMENTS, CREATE_NEW_DAILY_QUEST,
    LOGOUT_FB_SUCCESS, LoadAvatarDone = 58, LoadFlagDone = 59,
}

/// <summary>
/// A small publish-and-subscribe registry, one per scene: callbacks registered under an identifier run in
/// registration order when the identifier is posted. It goes with its scene, registrations and all.
/// </summary>
public class EventDispatcher : Component
{
    static EventDispatcher? s_instance;

    readonly Dictionary<EventID, Action<object?>?> _listeners = new();

    /// <summary>The live dispatcher, made on first use.</summary>
    public static EventDispatcher Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
                s_instance = new SceneObject("Singleton - EventDispatcher").AddComponent<EventDispatcher>();
            return s_instance;
        }
        // Setting it has no effect: the dispatcher keeps itself.
        set { _ = value; }
    }

    public static bool HasInstance() => s_instance != null && !s_instance.IsDestroyed;

    protected override void Awake() => OnCreated();

    protected override void OnDestroy() => OnRemoved();

    protected virtual void OnCreated()
    {
        if (s_instance != null && s_instance != this && !s_instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = this;
    }

    protected virtual void OnRemoved()
    {
        if (s_instance != this) return;
        ClearAllListener();
        s_instance = null;
    }

    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        _listeners.TryGetValue(eventID, out var current);
        _listeners[eventID] = current + callback;
    }

    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (_listeners.TryGetValue(eventID, out var current)) _listeners[eventID] = current - callback;
    }

    /// <summary>Calls the identifier's callbacks with the argument; a failing callback stops the ones after it and reaches the poster.</summary>
    public virtual void PostEvent(EventID eventID, object? param = null)
    {
        if (!_listeners.TryGetValue(eventID, out var callbacks)) return;
        if (callbacks != null) callbacks(param);
        else _listeners.Remove(eventID);
    }

    public virtual void ClearAllListener() => _listeners.Clear();

    /// <summary>Whether the identifier has an entry (possibly empty until the next post).</summary>
    internal bool HasEntry(EventID eventID) => _listeners.ContainsKey(eventID);

    internal static void ResetForTests() => s_instance = null;
}
