/*
 * Checks floating number markers and target-following tags on a canvas driven by GameUiRig. The
 * constructor puts a UIGame on the canvas and a camera at Z = -10, and runs a frame; expected
 * positions are then computed with the same UIGame's WorldToCanvas. Marker tests build a template
 * from keys, hand it to an area through Area, call Add and look the result up among the area's
 * children. Their lifetimes are measured with Seconds, which counts real time and therefore also
 * works with the game stopped.
 */
using System.Numerics;
using Arcburst.Game.Tweens;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

/// <summary>Floating markers and scene anchors, which follow world points through the screen controller.</summary>
public sealed class MarkerTests
{
    private readonly GameUiRig rig = new();
    private readonly UIGame ui;
    private readonly Platform.Rendering.Camera cam;

    public MarkerTests()
    {
        ui = rig.CanvasObject.AddComponent<UIGame>();
        cam = new SceneObject("Camera").AddComponent<Platform.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        rig.Frames(1);
    }

    /// <summary>
    /// A key's time is the length of the move from that key to the next, so the last key's time
    /// adds nothing: keys with 0.2, 0.5 and 0.3 live 0.7 seconds.
    /// </summary>
    private static ObjectTemplate Marker(params (float alpha, float scale, float y, float time)[] keys)
    {
        var o = SceneObject.CreatePrototype("Marker");
        o.AddComponent<UIRect>();
        o.AddComponent<CanvasGroup>();
        var text = o.AddComponent<Text>();
        o.AddComponent(new TweenAlpha { startState = false });
        o.AddComponent<TweenScale>();
        // offsets from the projected point, where Add puts the marker
        o.AddComponent(new TweenPosition { relative = true });
        o.AddComponent(new UIHudItem
        {
            text = text,
            stepInfos = keys.Select(k => new UIHudItem.StepInfo { alpha = k.alpha, scale = k.scale, offset = new Vector2(0, k.y), time = k.time }).ToList(),
        });
        return new ObjectTemplate("Marker", o);
    }

    private UIHudArea Area(ObjectTemplate? template)
    {
        var area = GameUiRig.Element("Hud", rig.CanvasObject, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<UIHudArea>();
        area.templateInfos.Add(new UIHudArea.TemplateInfo { type = UIHudArea.Type.AddPoint, template = template });
        return area;
    }

    /// <summary>
    /// A snapshot in child order: entries stay in the list after their marker is gone, which lets a
    /// caller check IsAlive on them later.
    /// </summary>
    private static List<UIHudItem> Markers(UIHudArea area) =>
        area.SceneObject.Children.Select(c => c.GetComponent<UIHudItem>()).Where(m => m != null && m.IsAlive).ToList()!;

    [Fact]
    public void Add_shows_plus_the_number_at_the_projected_point()
    {
        var area = Area(Marker((1, 1, 0, 0.2f), (0, 1, 50, 0)));
        area.Add(5, new Vector2(2, 1), UIHudArea.Type.AddPoint);
        var marker = Markers(area).Single();
        Assert.Equal("+ 5", marker.text!.text);
        // No frame has run since Add, so placement happens within the call; the first key's offset
        // is 0, which leaves the bare projected point.
        Assert.Equal(ui.WorldToCanvas(new Vector3(2, 1, 0)), marker.GetComponent<UIRect>()!.anchoredPosition);
        // Setting Point rewrites the text behind a fixed plus sign, so a negative number shows
        // both signs.
        marker.Point = -3;
        Assert.Equal("+ -3", marker.text.text);
    }

    [Fact]
    public void A_marker_moves_key_by_key_and_goes_after_the_sum_of_its_times_in_real_time_even_when_the_game_is_stopped()
    {
        var area = Area(Marker((0, 0.5f, 0, 0.2f), (1, 1, 40, 0.5f), (0, 1.5f, 100, 0.3f)));
        rig.Engine.Time.TimeScale = 0;
        double gameTime = rig.Engine.Time.Now;
        area.Add(1, Vector2.Zero, UIHudArea.Type.AddPoint);
        var marker = Markers(area).Single();
        var rect = marker.GetComponent<UIRect>()!;
        rig.Seconds(0.25f);
        // the first move is over: the second runs from the second key towards the third
        Assert.InRange(rect.anchoredPosition.Y, 40f, 99f);
        Assert.InRange(marker.Transform.LocalScale.X, 1f, 1.5f);
        rig.Seconds(0.4f);
        // About 0.65 seconds have passed, just short of the 0.7 at which the marker goes; the next
        // step leads to 0.75.
        Assert.True(marker.IsAlive);
        Assert.InRange(rect.anchoredPosition.Y, 95f, 100f);
        rig.Seconds(0.1f);
        Assert.False(marker.IsAlive);
        Assert.Equal(gameTime, rig.Engine.Time.Now);
    }

    [Fact]
    public void Two_markers_at_the_same_point_run_on_their_own()
    {
        var area = Area(Marker((1, 1, 0, 0.3f), (1, 1, 90, 0)));
        area.Add(1, Vector2.Zero, UIHudArea.Type.AddPoint);
        rig.Seconds(0.15f);
        area.Add(2, Vector2.Zero, UIHudArea.Type.AddPoint);
        var both = Markers(area);
        Assert.Equal(2, both.Count);
        rig.Seconds(0.2f);
        // Now the first marker is about 0.35 seconds old and the second 0.2, against a life of
        // 0.3; one shared timer would remove both or neither.
        Assert.False(both[0].IsAlive);
        Assert.True(both[1].IsAlive);
        rig.Seconds(0.2f);
        Assert.False(both[1].IsAlive);
    }

    [Fact]
    public void A_marker_with_one_key_removes_itself_at_once()
    {
        // With no second key there is no move to make, so the 5 seconds are not waited for.
        var area = Area(Marker((1, 1, 0, 5f)));
        area.Add(1, Vector2.Zero, UIHudArea.Type.AddPoint);
        var marker = Markers(area).Single();
        rig.Frames(1);
        Assert.False(marker.IsAlive);
    }

    [Fact]
    public void A_kind_without_a_template_entry_makes_nothing_and_says_so()
    {
        using var log = new LogCapture();
        var area = rig.CanvasObject.AddComponent<UIHudArea>();
        area.Add(1, Vector2.Zero, UIHudArea.Type.AddPoint);
        Assert.DoesNotContain(area.SceneObject.Children, c => c.GetComponent<UIHudItem>() != null);
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("no marker template"));
    }

    [Fact]
    public void A_scene_anchor_sits_at_the_projected_point_plus_its_offset_and_stays_when_its_target_goes()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1, 2, 0);
        var rect = GameUiRig.Element("Tag", rig.CanvasObject, Vector2.Zero, new Vector2(50, 50));
        var anchor = rect.SceneObject.AddComponent<UISceneAnchor>();
        anchor.target = target.Transform;
        anchor.sceneOffset = new Vector3(0, 1, 0);
        anchor.uiOffset = new Vector2(0, 40);
        rig.Frames(1);
        // sceneOffset is added in world space before projection, 2 + 1 = 3 in Y; uiOffset is added
        // afterwards on the canvas.
        var expected = ui.WorldToCanvas(new Vector3(1, 3, 0)) + new Vector2(0, 40);
        Assert.Equal(expected, rect.anchoredPosition);

        target.Transform.Position = new Vector3(-1, 0, 0);
        rig.Frames(1);
        var last = rect.anchoredPosition;
        Assert.NotEqual(expected, last);
        rig.Engine.Destroy(target);
        rig.Frames(1);
        // An anchor still following a point would shift when the camera moves, so an unchanged
        // position shows that following has stopped.
        cam.Transform.Position = new Vector3(3, 0, -10);
        rig.Frames(2);
        Assert.Equal(last, rect.anchoredPosition);
        Assert.Equal(last, anchor.uiPos);
    }
}
