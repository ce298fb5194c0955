/*
 * Plays sounds on a fixed set of audio sources; one index names a channel in _speakerList (its
 * source), _playingList (the clip last started) and, while paused, _pauseSpeakerList. Initialize
 * comes first because it clears everything, then Parse or TakeGroups adds the groups, and the load
 * methods give their clips audio. Play looks up clip and group, applies the play method and takes
 * the lowest free channel. Volume setters change the data and raise _isDirty, and the next Update
 * carries the change to the channels. Group mute switches pass through SetOptionData to the option
 * file.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Sound;

/// <summary>
/// The framework's sound player: a fixed set of channels (audio sources on its own object) playing clips
/// by clip id and group id, with the groups' and clips' volume, pan, pitch, loop and play method from the
/// sound data document. Groups are muted, paused, resumed and stopped as a whole; group mutes are kept
/// in the option file.
/// </summary>
public abstract class QelSoundManager : MonoBehaviour
{
    public const int CHANNEL_COUNT = 32;
    public const string NoGroup = "no_group";
    /// <summary>
    /// Joined with a group id to form the option key: group "sfx_ui" keeps its switch under
    /// "[mute]sfx_ui".
    /// </summary>
    public const string MuteKeyPrefix = "[mute]";

    protected SoundOption _masterOptions = new();
    protected readonly Dictionary<string, SoundGroup> _groupDic = new(StringComparer.Ordinal);
    protected readonly List<AudioSource> _speakerList = new();
    /// <summary>
    /// Runs parallel to _speakerList, so both lists must grow and shrink together. A slot is null
    /// before the first play and after StopChannel, but keeps its clip when a sound ends by itself.
    /// </summary>
    protected readonly List<SoundClip?> _playingList = new();
    protected readonly List<int> _pauseSpeakerList = new();
    /// <summary>
    /// Ids of the muted groups. Clear leaves this set alone; AddGroup sets a group's entry again
    /// from the option data.
    /// </summary>
    protected readonly HashSet<string> _muteGroup = new(StringComparer.Ordinal);
    protected int _channelCount;
    protected bool _isDirty;
    protected bool _mute;
    protected JsonObject _data = new();
    protected readonly ColorLog _colorLog = new("QelSoundManager", "55FF55");

    /// <summary>Where the option file lives.</summary>
    public abstract string optionDataPath { get; }

    /// <summary>Loads a sound that is not built in by file name and hands it (or none) to the callback.</summary>
    public abstract void LoadClip(Action<AudioClip?> inCallback, string inFileName);

    public int channelCount => _channelCount;
    public IReadOnlyList<AudioSource> channels => _speakerList;

    protected override void Awake() => LoadOptionData();

    // ---- set-up ----

    public void Initialize(int inChannelCount)
    {
        _colorLog.Active = false;
        // Drops the groups along with the former channels, so groups have to be added after this
        // call, not before.
        Clear();
        for (int i = 0; i < inChannelCount; i++)
        {
            _speakerList.Add(gameObject.AddComponent<AudioSource>());
            _playingList.Add(null);
        }
        _channelCount = inChannelCount;
        LoadOptionData();
    }

    private void LoadOptionData() => _data = SoundOptionFile.Load(optionDataPath);

    public virtual void Clear()
    {
        // Has to come first: StopChannel writes to _playingList for every speaker, and would throw
        // if that list were already empty.
        StopAll();
        _groupDic.Clear();
        _playingList.Clear();
        _pauseSpeakerList.Clear();
        // Destroyed at once rather than at the end of the frame, so Initialize does not add new
        // sources beside the old ones.
        foreach (var s in _speakerList) DestroyImmediate(s);
        _speakerList.Clear();
        _channelCount = 0;
        StopAllCoroutines();
        _masterOptions.SetDefault();
    }

    public virtual void Parse(JsonNode? inNode)
    {
        // A missing node, a missing "group_set" and one that is not an object all end here, and
        // the groups already present stay.
        if (inNode?["group_set"] is not JsonObject groups)
        {
            QelDebug.LogWarning("[QelSoundManager] the sound data has no \"group_set\".");
            return;
        }
        foreach (var (groupId, groupNode) in groups) AddGroup(groupId, new SoundGroup(groupNode, groupId, _masterOptions));
    }

    /// <summary>Takes the groups of a set built ahead, as <see cref="Parse"/> takes those of its document.</summary>
    protected void TakeGroups(SoundSet set)
    {
        if (!set.HasGroupSet)
        {
            QelDebug.LogWarning("[QelSoundManager] the sound data has no \"group_set\".");
            return;
        }
        foreach (var (groupId, group) in set.Groups) AddGroup(groupId, group);
    }

    private void AddGroup(string groupId, SoundGroup group)
    {
        // The first group with an id wins; a second one is logged and dropped, though the mute
        // switch below is still applied.
        if (_groupDic.ContainsKey(groupId))
            QelDebug.LogErrorFormat("[SOUND_MANAGER] 같은 ID({0})의 그룹이 존재합니다.", groupId);
        else
            _groupDic[groupId] = group;
        // Reads the stored switch, unmuted when there is none, and hands it to SetGroupMute, which
        // stores it again. Each added group therefore writes the file unless HoldSaves is in
        // force.
        SetGroupMute(groupId, GetOptionData(MuteKeyPrefix + groupId, false));
    }

    public void LoadGroupAudioSources(string inGroupId)
    {
        if (!_groupDic.TryGetValue(inGroupId, out var group))
        {
            QelDebug.LogWarningFormat("[QelSoundManager] {0} group id가 존재하지 않습니다.", inGroupId);
            return;
        }
        foreach (var clip in group.clipDic.Values)
        {
            // Local groups load from Resources right here, whatever their preloading flag says.
            // Other groups load only the flagged clips; an unflagged one keeps the audio it has.
            if (group.local)
            {
                var path = group.ResourcePath(clip);
                clip.audioClip = Resources.Load<AudioClip>(path);
                if (clip.audioClip == null)
                    QelDebug.LogWarningFormat("[QelSoundManager] clip {0}@{1} has no sound at \"{2}\"; it plays silently.", clip.id, group.id, path);
            }
            else if (clip.preloading)
            {
                var target = clip;
                // The audio is set only when LoadClip calls back, and becomes null when it hands
                // over none.
                LoadClip(sound => target.audioClip = sound, clip.fileName);
            }
        }
    }

    public void LoadAllAudioSources()
    {
        foreach (var id in _groupDic.Keys.ToList()) LoadGroupAudioSources(id);
    }

    public void ClearGroupAudioSources(string groupID)
    {
        if (!_groupDic.TryGetValue(groupID, out var group)) return;
        // Stopping comes first so that the speakers let go of the group's audio before the unused
        // assets are unloaded below.
        StopGroup(groupID);
        foreach (var clip in group.clipDic.Values) clip.audioClip = null;
        Resources.UnloadUnusedAssets();
    }

    public void RemoveAllAudioClips()
    {
        // Only the references to audio go. The slots in _playingList and the clip entries stay, so
        // the load methods can fill the clips again.
        foreach (var s in _speakerList) s.clip = null;
        foreach (var group in _groupDic.Values)
            foreach (var clip in group.clipDic.Values) clip.audioClip = null;
    }

    // ---- lookups ----

    public SoundGroup? GetSoundGroup(string? groupID) =>
        groupID != null && _groupDic.TryGetValue(groupID, out var g) ? g : null;

    public SoundClip? GetSoundClip(string? clipID, string? groupID)
    {
        if (clipID == null) return null;
        int at = clipID.IndexOf('@');
        // Accepts the joined form too: "popup_open@sfx_ui" is cut to "popup_open". The part after
        // the "@" is ignored, since the group comes from groupID alone.
        if (at >= 0) clipID = clipID[..at];
        return GetSoundGroup(groupID) is { } g && g.clipDic.TryGetValue(clipID, out var c) ? c : null;
    }

    public bool IsGroupMuted(string groupID) => _muteGroup.Contains(groupID);

    /// <summary>The clip last started on a channel (kept after the sound ends, until a stop).</summary>
    public SoundClip? SlotOf(int channel) => channel >= 0 && channel < _playingList.Count ? _playingList[channel] : null;

    /// <summary>
    /// The pause test keeps a channel whose sound is waiting to be resumed from being handed to
    /// another clip.
    /// </summary>
    private bool IsFree(int i) => !_speakerList[i].isPlaying && !_speakerList[i].isPaused;
    private bool IsPausedChannel(int i) => _pauseSpeakerList.Contains(i);

    // ---- playing ----

    /// <summary>Starts a clip on the lowest free channel and returns it; none when muted, unknown, already playing (unique) or all channels are busy.</summary>
    public virtual AudioSource? Play(string clipID, string groupID, ulong delay = 0)
    {
        // Checked before the lookup, so a muted group gives null even for an unknown clip, without
        // the warning below.
        if (_muteGroup.Contains(groupID))
        {
            _colorLog.VerboseFormat("[Play] in Mute Group. clipId:{0}, groupId:{1}", clipID, groupID);
            return null;
        }
        var group = GetSoundGroup(groupID);
        var clip = GetSoundClip(clipID, groupID);
        if (group == null || clip == null)
        {
            QelDebug.LogWarning(string.Format("Cannot find soundclip [{0}] of group [{1}]", clipID, groupID));
            return null;
        }

        switch (clip.method)
        {
            // A slot keeps its clip after the sound has ended, so a matching slot alone does not
            // refuse the play; the first source holding the same audio must also be playing.
            // Paused channels are passed over.
            case ESoundMethod.UNIQUE:
                for (int i = 0; i < _speakerList.Count; i++)
                {
                    if (_playingList[i] != clip || IsPausedChannel(i)) continue;
                    int holder = _speakerList.FindIndex(s => s.clip == clip.audioClip);
                    if (holder < 0) continue;
                    if (_speakerList[holder].isPlaying) return null;
                    break;
                }
                break;
            // Stops the clip's running channels but leaves its paused ones. The new sound still
            // takes the lowest free channel, which need not be the one just stopped.
            case ESoundMethod.OVERWRITE:
                for (int i = 0; i < _speakerList.Count; i++)
                    if (_playingList[i] == clip && !IsPausedChannel(i)) _speakerList[i].Stop();
                break;
            case ESoundMethod.OVERLAY:
                break;
            default:
                return null;
        }

        int free = -1;
        for (int i = 0; i < _speakerList.Count; i++)
            if (IsFree(i)) { free = i; break; }
        // With every channel busy the new sound is dropped; no other clip is cut off to make room.
        if (free < 0) return null;

        var speaker = _speakerList[free];
        // Filled together with the source, because the stop, pause and volume methods find a
        // channel through its slot.
        _playingList[free] = clip;
        // The channel may still carry a mute that UpdatePlayingGroupMute set for its previous
        // sound.
        speaker.mute = false;
        speaker.clip = clip.audioClip;
        speaker.pitch = clip.pitch;
        speaker.loop = clip.loop;
        // The factors multiply: clip 0.8, group 0.5 and master 1 give 0.4, and a product above 1
        // is cut to 1. Update has to use the same formula, or the next dirty frame would change
        // the loudness.
        speaker.volume = Mathf.Clamp01(clip.volume * group.volume * _masterOptions.volume);
        speaker.panStereo = clip.pan;
        speaker.Play(delay);
        return speaker;
    }

    /// <summary>Plays a text of clip and group joined by "@"; a clip alone is looked for in "no_group".</summary>
    public AudioSource? PlayWithClipAtGroup(string? inClipAtGroup, ulong delay = 0)
    {
        if (!SplitClipAtGroup(inClipAtGroup, out var clip, out var group)) return null;
        return Play(clip, group, delay);
    }

    private static bool SplitClipAtGroup(string? text, out string clip, out string group)
    {
        clip = group = string.Empty;
        if (string.IsNullOrEmpty(text))
        {
            QelDebug.LogWarning("Clip and Group is null.");
            return false;
        }
        var parts = text.Split('@');
        // More than one "@" is refused without a log, with both results left empty.
        // "popup_open@sfx_ui" splits into "popup_open" and "sfx_ui"; "popup_open" alone gets
        // "no_group".
        if (parts.Length > 2) return false;
        clip = parts[0];
        group = parts.Length == 2 ? parts[1] : NoGroup;
        return true;
    }

    protected override void Update()
    {
        if (!_isDirty) return;
        // One pass serves all the changes made since the last one, however many setters raised the
        // flag.
        _isDirty = false;
        for (int i = 0; i < _speakerList.Count; i++)
        {
            var clip = _playingList[i];
            if (clip == null) continue;
            // A clip whose group is no longer known counts with a group volume of 1.
            var groupVolume = GetSoundGroup(clip.groupId)?.volume ?? 1f;
            var s = _speakerList[i];
            s.volume = Mathf.Clamp01(_masterOptions.volume * clip.volume * groupVolume);
            s.panStereo = clip.pan;
            s.pitch = clip.pitch;
            s.loop = clip.loop;
        }
    }

    // ---- stopping, pausing, resuming ----

    private void StopChannel(int i)
    {
        // Resets all that is tied to the channel. An index left in the pause list would let a
        // later resume act on whatever clip holds the channel by then.
        var s = _speakerList[i];
        s.Stop();
        s.mute = false;
        s.clip = null;
        _playingList[i] = null;
        _pauseSpeakerList.Remove(i);
    }

    /// <summary>
    /// Goes by the slot, so it also yields channels whose sound is paused or has ended. It reads
    /// the live list lazily; callers that empty slots work on a ToList copy.
    /// </summary>
    private IEnumerable<int> ChannelsOf(SoundClip clip)
    {
        for (int i = 0; i < _playingList.Count; i++)
            if (_playingList[i] == clip) yield return i;
    }

    private IEnumerable<int> ChannelsOfGroup(string groupID)
    {
        for (int i = 0; i < _playingList.Count; i++)
            if (_playingList[i] is { } c && c.groupId == groupID) yield return i;
    }

    public void StopClip(string clipID, string groupID)
    {
        var clip = GetSoundClip(clipID, groupID);
        if (clip == null) return;
        foreach (var i in ChannelsOf(clip).ToList())
        {
            _colorLog.VerboseFormat("[StopClip] {0}", groupID);
            StopChannel(i);
        }
    }

    public void StopGroup(string groupID)
    {
        if (!_groupDic.ContainsKey(groupID)) return;
        foreach (var i in ChannelsOfGroup(groupID).ToList())
        {
            _colorLog.VerboseFormat("[StopGroup] {0}", groupID);
            StopChannel(i);
        }
    }

    public void StopClipAtGroup(string? inClipAtGroup)
    {
        if (SplitClipAtGroup(inClipAtGroup, out var clip, out var group)) StopClip(clip, group);
    }

    public void StopAll()
    {
        _colorLog.Verbose("[StopAll]");
        for (int i = 0; i < _speakerList.Count; i++) StopChannel(i);
        _pauseSpeakerList.Clear();
    }

    private void PauseChannels(IEnumerable<int> channels)
    {
        foreach (var i in channels.ToList())
        {
            // An ended sound may still fill its slot; skipping it here keeps it out of the pause
            // list, so a resume does not touch it.
            if (!_speakerList[i].isPlaying) continue;
            _speakerList[i].Pause();
            if (!_pauseSpeakerList.Contains(i)) _pauseSpeakerList.Add(i);
        }
    }

    private void ResumeChannels(Func<SoundClip, bool> matches)
    {
        // Loops over a copy, because removing entries from the list being enumerated would throw.
        // Paused channels that do not match stay listed for a later resume.
        foreach (var i in _pauseSpeakerList.ToList())
        {
            if (_playingList[i] is not { } c || !matches(c)) continue;
            _speakerList[i].UnPause();
            _pauseSpeakerList.Remove(i);
        }
    }

    public void Pause(string clipID, string groupID)
    {
        if (GetSoundClip(clipID, groupID) is { } clip) PauseChannels(ChannelsOf(clip));
    }

    public void Pause(string groupID)
    {
        if (_groupDic.ContainsKey(groupID)) PauseChannels(ChannelsOfGroup(groupID));
    }

    public void PauseAll() => PauseChannels(Enumerable.Range(0, _speakerList.Count));

    public void Resume(string clipID, string groupID)
    {
        if (GetSoundClip(clipID, groupID) is { } clip) ResumeChannels(c => c == clip);
    }

    public void Resume(string groupID) => ResumeChannels(c => c.groupId == groupID);

    public void ResumeAll()
    {
        foreach (var i in _pauseSpeakerList) _speakerList[i].UnPause();
        _pauseSpeakerList.Clear();
    }

    // ---- volume, pitch and mute ----

    public float masterVolume
    {
        get => _masterOptions.volume;
        // Running channels follow at the next Update; a sound started before that already has the
        // new value, since Play reads it directly.
        set { _masterOptions.volume = value; _isDirty = true; }
    }

    public SoundOption masterOptions
    {
        get => _masterOptions;
        // Null is ignored, since Play and Update read the options without a check.
        set { if (value != null) _masterOptions = value; }
    }

    public void SetGroupVolume(float volume, string groupID)
    {
        if (GetSoundGroup(groupID) is not { } g) return;
        g.volume = volume;
        _isDirty = true;
    }

    public void SetClipVolume(float volume, string clipID, string groupID)
    {
        if (GetSoundClip(clipID, groupID) is not { } c) return;
        c.volume = volume;
        _isDirty = true;
    }

    public void SetDefaultGroup(string groupID)
    {
        GetSoundGroup(groupID)?.SetDefault();
        _isDirty = true;
    }

    public void SetDefaultClip(string clipID, string groupID) => GetSoundClip(clipID, groupID)?.SetDefault();

    /// <summary>Sets the pitch of the group's channels; each clip's own pitch comes back on its next play or dirty frame.</summary>
    public void SetPitchOfGroup(float pitch, string groupID)
    {
        foreach (var i in ChannelsOfGroup(groupID)) _speakerList[i].pitch = pitch;
    }

    /// <summary>Mutes or unmutes a group for new plays and keeps the switch in the option file.</summary>
    public void SetGroupMute(string inGroupId, bool inMute)
    {
        // Play consults this set alone. Repeating a switch changes nothing in it, and the id need
        // not belong to a known group.
        if (inMute) _muteGroup.Add(inGroupId);
        else _muteGroup.Remove(inGroupId);
        SetOptionData(MuteKeyPrefix + inGroupId, inMute);
    }

    /// <summary>Mutes or unmutes the channels that hold the group's clips now.</summary>
    public void UpdatePlayingGroupMute(string groupID, bool value)
    {
        if (!_groupDic.ContainsKey(groupID)) return;
        foreach (var i in ChannelsOfGroup(groupID))
        {
            _speakerList[i].mute = value;
            _colorLog.VerboseFormat("[UpdatePlayingGroupMute] {0} => {1}", groupID, value ? "OFF" : "ON");
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            foreach (var s in _speakerList) s.mute = value;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus) => OnFocusChanged(hasFocus);

    /// <summary>Every channel is muted while the app has no focus.</summary>
    protected virtual void OnFocusChanged(bool inFocused) => mute = !inFocused;

    // ---- option data ----

    public T GetOptionData<T>(string inKey, T inDefault)
    {
        // Only values stored as JSON text count: the text "True" reads as a bool, while a bare
        // JSON true gives the default. So do a missing key, text that does not parse, and a type
        // other than bool, int, float or string.
        if (_data[inKey] is not JsonValue v || !v.TryGetValue<string>(out var text)) return inDefault;
        object? parsed = typeof(T) == typeof(bool) ? bool.TryParse(text, out var b) ? b : null
            : typeof(T) == typeof(int) ? int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null
            : typeof(T) == typeof(float) ? float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null
            : typeof(T) == typeof(string) ? text
            : null;
        return parsed is T t ? t : inDefault;
    }

    /// <summary>
    /// Stores a value as text and writes the file at once (or, while saves are held, once they are released);
    /// false when it could not be written (the value stays in memory).
    /// </summary>
    public bool SetOptionData<T>(string inKey, T inValue)
    {
        // Numbers are written without regard to the device's culture, so 0.5 becomes "0.5" and
        // GetOptionData can read it back under any language setting.
        string text = inValue switch
        {
            bool b => b ? "True" : "False",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => inValue?.ToString() ?? string.Empty,
        };
        // Must be worked out before the new text replaces the old. A key not stored yet counts as
        // a change, even if its value equals the default a reader would get.
        bool changed = _data[inKey] is not JsonValue old || !old.TryGetValue<string>(out var was) || was != text;
        _data[inKey] = text;
        // Without a hold each call writes the file, changed or not.
        if (!_savesHeld) return SoundOptionFile.Save(optionDataPath, _data);
        // Added to the flag rather than assigned, so a later unchanged value does not cancel an
        // earlier change. The true returned next means only that the value is in memory;
        // ReleaseSaves reports the write.
        _saveDue |= changed;
        return true;
    }

    // Each save syncs the file to disk: a start-up that sets every group's switch writes once, and only on a change.
    private bool _savesHeld, _saveDue;

    /// <summary>
    /// A flag, not a counter: a single ReleaseSaves ends the hold however often this was called.
    /// </summary>
    protected void HoldSaves() => _savesHeld = true;

    /// <summary>Ends <see cref="HoldSaves"/>; writes the file when a value changed meanwhile. False when it could not be written.</summary>
    protected bool ReleaseSaves()
    {
        _savesHeld = false;
        if (!_saveDue) return true;
        _saveDue = false;
        return SoundOptionFile.Save(optionDataPath, _data);
    }
}
