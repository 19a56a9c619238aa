using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Game.Foundation;

namespace Rollway.Game.Scenes;

/// <summary>The sound sources every level scene has, under one "Sounds" object: the mode's music, the button
/// sounds, and the cues of the level's moments (start signals, the last seconds, the finish, a loss).</summary>
public sealed class LevelSounds
{
    private readonly Scene _scene;
    private readonly SceneObject _group;

    private LevelSounds(Scene scene, SoundClip music, LevelFrame frame)
    {
        _scene = scene;
        _group = scene.CreateObject("Sounds");
        BackGroundMusic = Add("BackGroundMusic", music, loop: true);
        ButtonClickSound = Add("ButtonClickSound", SoundSynth.Click);
        ButtonBackSound = Add("ButtonBackSound", SoundSynth.Back);
        Cues = _group.AddComponent(new SoundCues
        {
            Frame = frame,
            Tick = Add("Tick", SoundSynth.Tick),
            Beep = Add("Beep", SoundSynth.Beep),
            Go = Add("Go", SoundSynth.Go),
            Fanfare = Add("Fanfare", SoundSynth.Fanfare),
            Lost = Add("Lost", SoundSynth.Lost),
        });
    }

    public SoundCues Cues { get; }

    public SoundSource BackGroundMusic { get; }

    public SoundSource ButtonClickSound { get; }

    public SoundSource ButtonBackSound { get; }

    /// <summary>The passengers' reactions to choose from: a cheer, applause, a gasp.</summary>
    public static SoundClip[] PassengerClips => [SoundSynth.Crowd, SoundSynth.Applause, SoundSynth.Gasp];

    /// <summary>The level scene's sources, with <paramref name="music"/> as its theme and its cues following <paramref name="frame"/>.</summary>
    public static LevelSounds Build(Scene scene, SoundClip music, LevelFrame frame)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(music);
        ArgumentNullException.ThrowIfNull(frame);
        return new LevelSounds(scene, music, frame);
    }

    /// <summary>Another source of the scene; a looping one plays from the start.</summary>
    public SoundSource Add(string name, SoundClip clip, bool loop = false)
    {
        var s = _scene.CreateObject(name, _group).AddComponent<SoundSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnStart = loop;
        return s;
    }
}

/// <summary>Builds the level records of a level scene: one inactive root per level, or a marked one for a level whose file is bad.</summary>
public static class LevelRecords
{
    /// <summary>One root per slot, carrying a <typeparamref name="TRecord"/>; <paramref name="fill"/> sets up the
    /// root of a level that can be played (its record and the component that builds it when it is switched on).</summary>
    public static TRecord[] Build<TRecord, TLevel>(Scene scene, IReadOnlyList<LevelSlot<TLevel>> slots, Action<SceneObject, TRecord, TLevel, string> fill)
        where TRecord : Component, new()
        where TLevel : class
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(fill);
        var records = new TRecord[slots.Count];
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var root = scene.CreateObject($"Level{i + 1}");
            var record = root.AddComponent<TRecord>();
            if (slot.Level is { } level)
            {
                fill(root, record, level, slot.FileName);
            }
            else
            {
                root.AddComponent(new UnavailableLevel { Message = UnavailableLevel.Describe(slot.Problem!) });
            }

            root.SetActive(false);
            records[i] = record;
        }

        return records;
    }
}
