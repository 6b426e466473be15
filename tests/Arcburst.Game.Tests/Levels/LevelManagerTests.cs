/*
 * Checks how LevelManager walks a catalogue of stages and levels and what it writes to the store
 * on the way. The position is a pair, stage index and level index, both from zero, kept under two
 * store keys; one stage past the last means the catalogue is done. LevelManager is static and
 * reads whatever the newest CatalogueRig set up, so a test builds its rig first. It then places
 * the position with Put, calls LevelManager, and compares the returned level with the pair in
 * Saved.
 */
using Arcburst.Game.Levels;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Levels;

public sealed class LevelManagerTests
{
    // three stages: two levels, one level, three levels
    private static CatalogueRig Three() => new(new[] { "A1", "A2" }, new[] { "B1" }, new[] { "C1", "C2", "C3" });

    [Fact]
    public void An_empty_store_names_the_first_level_of_the_first_stage()
    {
        var rig = Three();
        Assert.Equal("A1", LevelManager.currentLevel?.name);
        Assert.Same(rig.Data.stages[0], LevelManager.CurrentLevel);
        Assert.Equal((0, 0), (LevelManager.CurrentStageIndex, LevelManager.currentLevelIndex));
        Assert.False(LevelManager.IsEndless);
        Assert.Equal("A1", LevelManager.CurStageNum);
        Assert.False(rig.Store.HasKey(LevelManager.StageKey)); // reading stores nothing
    }

    /// <summary>
    /// The columns are the stored stage and level, the name NextLevel returns, and the pair stored
    /// afterwards. Stage 0 holds two levels, so from (0, 1) the next index, 2, is outside it and
    /// the position becomes (1, 0). From (2, 2) the same step leads to stage 3, which does not
    /// exist: the result is null, yet (3, 0) is stored.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "A2", 0, 1)]    // within a stage
    [InlineData(0, 1, "B1", 1, 0)]    // last level of a stage that is not the last
    [InlineData(1, 0, "C1", 2, 0)]
    [InlineData(2, 2, null, 3, 0)]    // last level of the last stage: past the end
    public void NextLevel_moves_on_and_stores_the_new_position(int stage, int level, string? expected, int savedStage, int savedLevel)
    {
        var rig = Three();
        rig.Put(stage, level);
        Assert.Equal(expected, LevelManager.NextLevel()?.name);
        Assert.Equal((savedStage, savedLevel), rig.Saved);
    }

    [Fact]
    public void Past_the_end_NextLevel_and_NextStage_give_none_and_store_nothing()
    {
        var rig = Three();
        // The first NextLevel does write, moving (2, 2) to (3, 0). The calls after it start from
        // past the end, and the pair must still be (3, 0) after them; counting on would give stage
        // 4 or 5.
        rig.Put(2, 2);
        Assert.Null(LevelManager.NextLevel());
        Assert.True(LevelManager.IsEndless);
        Assert.Equal("", LevelManager.CurStageNum);
        Assert.Null(LevelManager.NextLevel());
        Assert.Null(LevelManager.NextStage());
        Assert.Equal((3, 0), rig.Saved);
    }

    [Fact]
    public void Empty_stages_are_skipped_with_one_warning_each_so_later_levels_are_still_reached()
    {
        // the content check refuses such a catalogue; one built in code still plays through
        using var log = new LogCapture();
        // Stages 0 and 3 have a level, while 1, 2 and 4 are empty. NextLevel from (0, 0) therefore
        // has to step over two stages in one call and land on (3, 0).
        var rig = new CatalogueRig(new[] { "A1" }, Array.Empty<string>(), Array.Empty<string>(), new[] { "D1" }, Array.Empty<string>());
        Assert.Equal("D1", LevelManager.NextLevel()?.name);
        Assert.Equal((3, 0), rig.Saved);
        Assert.True(LevelManager.isEndLevel); // the last stage with levels ends the catalogue
        // The second walk crosses stages 1 and 2 again, and the expected list still has one
        // warning for each: a stage already reported is skipped silently.
        rig.Put(0, 0);
        Assert.Equal("D1", LevelManager.NextLevel()?.name);
        // From (3, 0) the walk passes the empty stage 4 and stops at 5, the number of stages, so
        // that is the stage stored.
        Assert.Null(LevelManager.NextLevel()); // past the end, the trailing empty stage skipped too
        Assert.Equal((5, 0), rig.Saved);
        Assert.Equal(
            ["stage 1 of the level catalogue has no levels; skipping it", "stage 2 of the level catalogue has no levels; skipping it", "stage 4 of the level catalogue has no levels; skipping it"],
            log.At(LogLevel.Warning));
    }

    [Fact]
    public void NextStage_on_the_last_stage_stores_one_past_the_end()
    {
        var rig = Three();
        rig.Put(2, 1);
        // NextStage changes the stage index alone, unlike NextLevel, which also sets the level
        // index to 0 when it changes stage. From (2, 1) it stores (3, 1) and returns null, as
        // there is no stage 3.
        Assert.Null(LevelManager.NextStage());
        Assert.Equal((3, 1), rig.Saved);   // the level index is left alone
        rig.Put(0, 1);
        Assert.Same(rig.Data.stages[1], LevelManager.NextStage());
        // Level index 1 is carried over from (0, 1), although stage 1 has its only level at index
        // 0.
        Assert.Equal((1, 1), rig.Saved);
    }

    /// <summary>
    /// A null result means the level is the first of its stage. For (1, 0) the level before in the
    /// catalogue would be A2, but the lookup stays within the stage; for (2, 2) it gives C2, at
    /// index 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(1, 0, null)]   // never reaches back into the stage before
    [InlineData(2, 0, null)]
    [InlineData(0, 1, "A1")]
    [InlineData(2, 2, "C2")]
    public void LastLevel_is_the_one_before_in_the_same_stage(int stage, int level, string? expected)
    {
        var rig = Three();
        rig.Put(stage, level);
        Assert.Equal(expected, LevelManager.LastLevel?.name);
    }

    [Fact]
    public void SetCurrentLevel_with_an_unknown_name_stores_nothing()
    {
        var rig = Three();
        LevelManager.SetCurrentLevel("Nowhere", true);
        // Neither key may appear at all. Comparing Saved would not show this, because a stored (0,
        // 0) could not be told from an untouched store by its values.
        Assert.False(rig.Store.HasKey(LevelManager.StageKey));
        Assert.False(rig.Store.HasKey(LevelManager.LevelKey));
    }

    [Fact]
    public void A_name_in_several_stages_moves_to_the_last_such_stage_but_GetLevel_finds_the_first()
    {
        // "X" is in stages 1 and 3, twice in stage 3
        var rig = new CatalogueRig(new[] { "A" }, new[] { "B", "X" }, new[] { "C" }, new[] { "D", "X", "X" });
        LevelManager.SetCurrentLevel("X", false);
        // The places of "X" are (1, 1), (3, 1) and (3, 2). The later stage wins, but within that
        // stage the first match does, hence (3, 1) and not (3, 2).
        Assert.Equal((3, 1), rig.Saved);
        Assert.Same(rig.Data.stages[1].levels[1], LevelManager.GetLevel("X"));
        Assert.Null(LevelManager.GetLevel("x")); // names compare exactly
    }

    [Fact]
    public void SetCurrentWithSceneName_matches_scenes_not_names()
    {
        var rig = Three();
        // "C2" is a level's name and no scene's name, so it matches nothing and the store stays
        // untouched. The same level's scene, "SC C2", does match and moves the position to (2, 1).
        LevelManager.SetCurrentWithSceneName("C2");
        Assert.False(rig.Store.HasKey(LevelManager.StageKey));
        LevelManager.SetCurrentWithSceneName("SC C2");
        Assert.Equal((2, 1), rig.Saved);
        Assert.Equal("C2", LevelManager.currentLevel?.name);
    }

    [Fact]
    public void ClearLevelProgress_goes_back_to_the_first_level_of_the_same_stage()
    {
        var rig = new CatalogueRig(new[] { "A" }, new[] { "B" }, new[] { "C1", "C2", "C3", "C4", "C5" });
        rig.Put(2, 4);
        LevelManager.ClearLevelProgress();
        Assert.Equal((2, 0), rig.Saved);
    }

    /// <summary>
    /// Each row has one negative index and must act as if that index were 0. For (2, -7) the
    /// current level is C1, at index 0 of stage 2, and the next is C2.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, "A1", "A2")]
    [InlineData(0, -1, "A1", "A2")]
    [InlineData(2, -7, "C1", "C2")]
    public void A_negative_index_in_the_store_counts_as_zero(int stage, int level, string current, string next)
    {
        var rig = Three();
        rig.Put(stage, level);
        Assert.Equal(current, LevelManager.currentLevel?.name);
        Assert.Null(LevelManager.LastLevel);
        Assert.Equal(next, LevelManager.NextLevel()?.name);
        // The step counts from the corrected index: 0 + 1 gives 1 in every row, where -7 + 1 would
        // have stored -6.
        Assert.Equal(1, rig.Saved.level);
    }

    [Fact]
    public void IsEndLevel_compares_with_the_last_level_of_the_last_stage_by_name()
    {
        // "Z" ends both stages, so its name alone cannot tell (0, 1) from (1, 1). The check goes
        // by name and therefore answers true for both places.
        var rig = new CatalogueRig(new[] { "A", "Z" }, new[] { "B", "Z" });
        Assert.False(LevelManager.isEndLevel);
        rig.Put(1, 1);
        Assert.True(LevelManager.isEndLevel);
        rig.Put(0, 1); // another level of the same name counts too
        Assert.True(LevelManager.isEndLevel);
        rig.Put(2, 0); // no level there
        Assert.False(LevelManager.isEndLevel);
    }

    [Fact]
    public void AllLevels_is_built_once_in_catalogue_order_and_the_stages_are_the_assets_own_list()
    {
        var rig = Three();
        // The flat list is kept after the first read, while lookups by index go to the catalogue's
        // own stages. A level added later is thus found by GetLevel(1, 1) but is missing from
        // AllLevels; code that edits a catalogue must do so before the first read.
        var all = LevelManager.AllLevels;
        Assert.Equal(new[] { "A1", "A2", "B1", "C1", "C2", "C3" }, all.Select(l => l.name));
        Assert.Same(all, LevelManager.AllLevels);

        rig.Data.stages[1].levels.Add(new LevelData { name = "B2", scene = "SC B2" });
        Assert.Equal("B2", LevelManager.GetLevel(1, 1)?.name); // the catalogue's list itself
        Assert.DoesNotContain(LevelManager.AllLevels, l => l.name == "B2");
    }

    [Fact]
    public void Indexes_out_of_range_give_none()
    {
        // The rig is not kept in a variable because building it is enough to give LevelManager its
        // catalogue. The indexes tried are one past the end, negative, and a stage far outside.
        Three();
        Assert.Null(LevelManager.GetStage(3));
        Assert.Null(LevelManager.GetStage(-1));
        Assert.Null(LevelManager.GetLevel(0, 2));
        Assert.Null(LevelManager.GetLevel(5, 0));
        Assert.Equal("B1", LevelManager.GetLevel(1, 0)?.name);
    }

    [Fact]
    public void Without_the_data_manager_resource_the_catalogue_is_empty_and_says_why()
    {
        using var log = new LogCapture();
        // With false the rig leaves out the data manager resource, so "A1" must not show up
        // anywhere. The lookups answer null or an empty list instead of throwing, and the reason
        // goes to the log as an error.
        var rig = new CatalogueRig(false, new[] { "A1" });
        Assert.Null(LevelManager.currentLevel);
        Assert.Null(LevelManager.NextLevel());
        Assert.Empty(LevelManager.AllLevels);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("catalogue is missing"));
        Assert.False(rig.Store.HasKey(LevelManager.StageKey));
    }

    [Fact]
    public void The_data_manager_is_made_once_and_survives_scene_loads()
    {
        var rig = Three();
        var first = DataManager.Instance;
        Assert.NotNull(first);
        Assert.Same(rig.Data, DataManager.GlobalData);
        Assert.True(first!.SceneObject.KeptAcrossScenes);
        Assert.Same(first, DataManager.Instance);
        // A scene load clears away ordinary objects, so the same live instance afterwards shows
        // that KeptAcrossScenes took effect. The load count of 1 at the end rules out a second
        // copy made along the way.
        rig.Engine.Scenes.LoadSceneNow(new SceneDefinition("SC Other", Array.Empty<SceneObject>()));
        Assert.Same(first, DataManager.Instance);
        Assert.True(first.IsAlive);
        Assert.Equal(1, rig.ResourceLoads);
    }

    [Fact]
    public void A_new_engine_starts_with_a_fresh_catalogue()
    {
        new CatalogueRig(new[] { "Old" });
        Assert.Equal("Old", LevelManager.currentLevel?.name);
        // The first rig's catalogue has been read by now, so anything LevelManager keeps in static
        // state is filled. The new rig must replace both the current level and the flat list, or
        // "Old" would still be found.
        new CatalogueRig(new[] { "New" });
        Assert.Equal("New", LevelManager.currentLevel?.name);
        Assert.Equal(new[] { "New" }, LevelManager.AllLevels.Select(l => l.name));
    }
}
