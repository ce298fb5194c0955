using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;

namespace TwinTiles.Framework.Sound;

/// <summary>The game's sound groups.</summary>
public static class ESoundGroup
{
    public const string BGM = "bgm";
    public const string SFX_COMMON = "sfx_common";
    public const string SFX_INGAME = "sfx_ingame";
}

/// <summary>
/// The game's sound player, one per world, kept across scene loads: the three groups, the option file,
/// the player's music and effect switches, and the last music asked for while music was off, which starts
/// when music is switched back on. The UI bases play their clicks through it.
/// </summary>
public sealed class SoundManager : QelSoundManager
{
    public const string SoundDataPath = "Sounds/SoundData";
    public const string OptionFileName = "/SoundOptions.dat";

    private string _cachedMuteBgmClipId = string.Empty;
    private string _cachedMuteBgmGroupId = string.Empty;
    private float _pitchMagnification = 1f;
    private bool _setPending;

    private sealed class Slot { public SoundManager? instance; }

    public static SoundManager Instance
    {
        get
        {
            var slot = WorldState.Get<Slot>();
            if (!slot.instance.IsAlive())
            {
                var go = new GameObject("SoundManager");
                DontDestroyOnLoad(go);
                slot.instance = go.AddComponent<SoundManager>();
            }
            return slot.instance!;
        }
    }

    public override string optionDataPath => PathManager.localSavePath + OptionFileName;

    /// <summary>Only built-in groups have sounds: a clip asked for by file name comes back empty.</summary>
    public override void LoadClip(Action<AudioClip?> inCallback, string inId) => inCallback?.Invoke(null);

    protected override void Awake()
    {
        base.Awake();
        // Delays of UI sounds arrive in seconds; channels take samples at 44.1 kHz.
        UiSound.Player = (clip, group, delay) => Instance.Play(clip, group, (ulong)(Math.Max(0f, delay) * AudioSource.DelayReferenceRate));
    }

    public string cachedMuteBgmClipId => _cachedMuteBgmClipId;

    public override AudioSource? Play(string clipID, string groupID, ulong delay = 0)
    {
        if (_setPending && GetSoundGroup(groupID) == null)
        {
            _colorLog.VerboseFormat("[Play] the sounds are still being made; {0}@{1} is skipped.", clipID, groupID);
            return null;
        }
        if (groupID == ESoundGroup.BGM && IsGroupMuted(ESoundGroup.BGM)) CacheMuteBGM(clipID, groupID);
        return base.Play(clipID, groupID, delay);
    }

    /// <summary>Remembers music asked for while music is off, unless a channel holds it already.</summary>
    public void CacheMuteBGM(string clipId, string groupId)
    {
        var clip = GetSoundClip(clipId, groupId);
        if (clip == null) return;
        for (int i = 0; i < channelCount; i++)
            if (SlotOf(i) == clip) return;
        _cachedMuteBgmClipId = clipId;
        _cachedMuteBgmGroupId = groupId;
        _colorLog.VerboseFormat("[CacheMuteBGM] clipId:{0}, groupId:{1}", clipId, groupId);
    }

    public void SetMuteBGM(bool inValue)
    {
        _colorLog.VerboseFormat("[SetMuteBGM] mute:{0}", inValue);
        SetGroupMute(ESoundGroup.BGM, inValue);
        UpdatePlayingGroupMute(ESoundGroup.BGM, inValue);
        if (inValue || string.IsNullOrEmpty(_cachedMuteBgmClipId)) return;
        Play(_cachedMuteBgmClipId, _cachedMuteBgmGroupId, 0);
        _cachedMuteBgmClipId = string.Empty;
        _cachedMuteBgmGroupId = string.Empty;
        _colorLog.Verbose("[CacheMuteBGM] clipId:None, groupId:None");
    }

    public void SetMuteSFX(bool inValue)
    {
        _colorLog.VerboseFormat("[SetMuteSFX] mute:{0}", inValue);
        SetGroupMute(ESoundGroup.SFX_COMMON, inValue);
        SetGroupMute(ESoundGroup.SFX_INGAME, inValue);
        UpdatePlayingGroupMute(ESoundGroup.SFX_COMMON, inValue);
        UpdatePlayingGroupMute(ESoundGroup.SFX_INGAME, inValue);
    }

    /// <summary>The player's switches (true = sound on) from the user settings.</summary>
    public void InitUsersSoundConfig()
    {
        SetMuteBGM(!IsSwitchOn(UserConfig.KEY_BGM));
        SetMuteSFX(!IsSwitchOn(UserConfig.KEY_SFX));
    }

    /// <summary>A switch that was never set (or before the settings are loaded) counts as on.</summary>
    private static bool IsSwitchOn(string key)
    {
        var config = UserConfig.Instance;
        return !config.IsInitialized || !config.HasKey<bool>(key) || config.GetKey<bool>(key);
    }

    /// <summary>All channels go quiet without focus; with focus back, the player's switches apply again.</summary>
    protected override void OnFocusChanged(bool inFocused)
    {
        base.OnFocusChanged(inFocused);
        if (inFocused) InitUsersSoundConfig();
    }

    /// <summary>The pitch of every channel, finished ones included, until each channel's next play.</summary>
    public float PitchMagnification
    {
        get => _pitchMagnification;
        set
        {
            _pitchMagnification = value;
            foreach (var s in channels) s.pitch = value;
        }
    }

    public void Reset()
    {
        PitchMagnification = 1f;
        Initialize(CHANNEL_COUNT);
    }

    /// <summary>
    /// The sound work of the start-up's system step, all at once: channels, the sound data (with the synthesized
    /// sounds for its clips), the three groups' sounds and the player's switches. Switches never set count as on.
    /// </summary>
    public void StartUp() => FinishStartUp(SoundSet.Build(LoadSoundData(), DefaultMaster(), EngineContext.Current.Resources));

    /// <summary>
    /// The window's start of the same work: the document read now, the set made on a worker; the channels and the
    /// set come together in <see cref="FinishStartUp(Task{SoundSet})"/>, and a set taken before stays in use until
    /// then. A sound asked for before any set is taken is skipped (no error, nothing played later).
    /// </summary>
    public Task<SoundSet> BeginStartUp()
    {
        var data = LoadSoundData();
        var master = DefaultMaster();
        var resources = EngineContext.Current.Resources;
        _setPending = true;
        return Task.Run(() => SoundSet.Build(data, master, resources));
    }

    /// <summary>Takes the set of <see cref="BeginStartUp"/> (waiting for it if need be); a failed build leaves every sound silent.</summary>
    public void FinishStartUp(Task<SoundSet> build)
    {
        SoundSet set;
        try { set = build.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            QelDebug.LogError("[SoundManager] the sounds could not be made; every sound is silent: " + e.Message);
            set = SoundSet.Empty;
        }
        FinishStartUp(set);
    }

    // The master options as the channels' set-up leaves them, for the groups to take their defaults from.
    private SoundOption DefaultMaster()
    {
        var master = _masterOptions.Snapshot();
        master.SetDefault();
        return master;
    }

    private void FinishStartUp(SoundSet set)
    {
        Initialize(CHANNEL_COUNT);
        HoldSaves();
        foreach (var warning in set.Warnings) QelDebug.LogWarning(warning);
        SynthesizedSounds.Register(set.Recipes, EngineContext.Current.Resources);
        TakeGroups(set);
        LoadGroupAudioSources(ESoundGroup.BGM);
        LoadGroupAudioSources(ESoundGroup.SFX_COMMON);
        LoadGroupAudioSources(ESoundGroup.SFX_INGAME);
        _setPending = false;
        InitUsersSoundConfig();
        ReleaseSaves();
    }

    /// <summary>The sound data document; none (and a log line) when it is missing or not JSON.</summary>
    public static JsonNode? LoadSoundData()
    {
        var asset = Resources.Load<TextAsset>(SoundDataPath);
        if (asset == null)
        {
            QelDebug.LogError("[SoundManager] no sound data at " + SoundDataPath + "; every sound is silent.");
            return null;
        }
        try { return JsonNode.Parse(asset.text); }
        catch (JsonException e)
        {
            QelDebug.LogError("[SoundManager] the sound data is not readable JSON; every sound is silent: " + e.Message);
            return null;
        }
    }
}
