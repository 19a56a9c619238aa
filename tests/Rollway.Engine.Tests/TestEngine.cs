/*
 * Sets up engines for tests from named scene-building callbacks, and supplies a component that
 * records the hooks it receives as text. Create only registers the scenes; the caller still has to
 * start one by name before there is an active scene.
 */
using Rollway.Engine.Core;

namespace Rollway.Engine.Tests;

/// <summary>An engine over a catalog of small test scenes, with fixed 1/60 s frames.</summary>
internal static class TestEngine
{
    public const float Frame = 1f / 60f;

    public static GameEngine Create(params (string Name, Action<Scene> Build)[] scenes)
    {
        var catalog = new SceneCatalog();
        foreach (var (name, build) in scenes)
        {
            catalog.Add(name, build);
        }

        return new GameEngine(catalog, new EngineOptions { RethrowHookExceptions = true, Seed = 42 });
    }
}

/// <summary>Writes every hook it receives into a shared log.</summary>
internal sealed class HookLogger : Component
{
    /// <summary>
    /// Assigning the same list to several loggers puts their entries in one sequence, which shows
    /// the order of hooks across components. With Id "a" an entry reads "a:frame".
    /// </summary>
    public List<string> Entries = [];
    public string Id = "";

    private void Add(string hook) => Entries.Add($"{Id}:{hook}");

    protected internal override void OnCreated() => Add("created");

    protected internal override void OnEnabled() => Add("enabled");

    protected internal override void OnDisabled() => Add("disabled");

    protected internal override void OnSceneStart() => Add("start");

    protected internal override void OnFrame() => Add("frame");

    protected internal override void OnAfterFrame() => Add("after");

    protected internal override void OnPhysicsStep() => Add("step");

    protected internal override void OnDestroyed() => Add("destroyed");
}
