/*
 * Checks the conversion of a widget's pixel offsets into anchor fractions of its parent, which
 * must leave the rectangle where it was. The table test resolves a widget before and after
 * setanchors and compares both, and the second test runs FitAll over a small tree. Anchors and
 * offsets are compared with rectangles worked out from a 1000 x 400 canvas.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Scenery;

namespace Rollway.Game.Tests.Scenery;

public class VantorUiAnchorTests
{
    private static (GameEngine Engine, Scene Scene) Empty()
    {
        var engine = new GameEngine(new SceneCatalog().Add("ui", _ => { }));
        engine.Start("ui");
        return (engine, engine.Scenes.Active);
    }

    /// <summary>
    /// Returns a root canvas whose reference resolution fixes the size that offsets are divided by.
    /// </summary>
    private static Widget Parent(Scene scene, Vector2 size)
    {
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = size;
        return canvas;
    }

    /// <summary>
    /// Each new anchor is the old one plus offset / parent size, per axis. In the first row X is
    /// 0.5 - 50/1000 = 0.45 and Y is 0.5 - 20/400 = 0.45; in the third the lower Y is 1 - 100/400 =
    /// 0.75.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Cases => new()
    {
        // anchors min/max, offsets min/max -> expected anchors min/max, in a 1000 x 400 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(-50, -20), new(50, 20), new(0.45f, 0.45f), new(0.55f, 0.55f) },
        { new(0, 0), new(1, 1), Vector2.Zero, Vector2.Zero, new(0, 0), new(1, 1) },
        { new(0, 1), new(0, 1), new(10, -100), new(210, -20), new(0.01f, 0.75f), new(0.21f, 0.95f) },
        { new(0.2f, 0.1f), new(0.8f, 0.3f), new(5, 4), new(-5, -4), new(0.205f, 0.11f), new(0.795f, 0.29f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Offsets_fold_into_anchors_and_the_rectangle_stays_where_it_was(Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, Vector2 wantMin, Vector2 wantMax)
    {
        var (_, scene) = Empty();
        var parent = Parent(scene, new Vector2(1000, 400));
        var w = scene.CreateObject("W", parent.Owner).AddComponent<Image>();
        w.Place(aMin, aMax, oMin, oMax);
        var parentRect = new UiRect(0, 0, 1000, 400);
        // Taken before the conversion, as setanchors overwrites the anchors and offsets this is
        // resolved from.
        var before = w.Resolve(parentRect);

        VantorUiAnchor.setanchors(w.Owner);

        AssertClose(wantMin, w.AnchorMin);
        AssertClose(wantMax, w.AnchorMax);
        Assert.Equal(Vector2.Zero, w.OffsetMin);
        Assert.Equal(Vector2.Zero, w.OffsetMax);
        var after = w.Resolve(parentRect);
        AssertClose(before.Min, after.Min, 1e-3f);
        AssertClose(before.Max, after.Max, 1e-3f);

        // A second pass changes nothing more.
        VantorUiAnchor.setanchors(w.Owner);
        AssertClose(wantMin, w.AnchorMin);
    }

    [Fact]
    public void The_pass_converts_its_own_object_and_all_below_and_leaves_objects_without_an_interface_parent_alone()
    {
        var (_, scene) = Empty();
        var canvas = Parent(scene, new Vector2(1000, 400));
        var top = scene.CreateObject("Top", canvas.Owner).AddComponent<Image>();
        // Gives a rectangle of 500 x 200. The child's corners are divided by that and not by the
        // canvas: 50/500 = 0.1 and 60/200 = 0.3.
        top.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-250, -100), new Vector2(250, 100));
        var child = scene.CreateObject("Child", top.Owner).AddComponent<Image>();
        child.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 20), new Vector2(100, 60));
        var tool = top.Owner.AddComponent<VantorUiAnchor>();

        // Has no widget, so the image below it has no parent rectangle to divide by and must keep
        // its offsets.
        var plain = scene.CreateObject("Plain");
        var orphan = scene.CreateObject("Orphan", plain).AddComponent<Image>();
        orphan.Place(Vector2.Zero, Vector2.Zero, new Vector2(1, 2), new Vector2(3, 4));

        tool.FitAll();
        VantorUiAnchor.setanchors(orphan.Owner);

        AssertClose(new Vector2(0.25f, 0.25f), top.AnchorMin);
        AssertClose(new Vector2(0.75f, 0.75f), top.AnchorMax);
        AssertClose(new Vector2(0.1f, 0.1f), child.AnchorMin); // against the 500 x 200 top rectangle
        AssertClose(new Vector2(0.2f, 0.3f), child.AnchorMax);
        Assert.Equal(new Vector2(1, 2), orphan.OffsetMin);
        Assert.Equal(Vector2.Zero, orphan.AnchorMin);
    }

    private static void AssertClose(Vector2 want, Vector2 got, float eps = 1e-5f) =>
        Assert.True(Vector2.Distance(want, got) < eps, $"expected {want}, got {got}");
}
