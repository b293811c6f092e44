using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Korin;

namespace Shell.Tests.Demo;

/// <summary>
/// The game itself: a level is won by gathering the shards its timers spawn, the lobby comes back whole with the
/// reward rolling in, and the lobby and map layouts hold from 640x360 to 1920x1080 and through a window resize.
/// </summary>
public class DemoGameTests : IDisposable
{
    readonly DemoWorld _w = new();

    public DemoGameTests()
    {
        _w.Env("KORIN_DEMO_SCREEN", "lobby");
        _w.Env("KORIN_CHAT_URL", DemoWorld.ClosedUrl().Replace("http://", "ws://") + "chat");
    }

    public void Dispose() => _w.Dispose();

    static long LuaInt(string chunk) => Convert.ToInt64(DemoWorld.Lua(chunk));

    [Fact]
    public void GatheringEveryShardWinsTheLevelAndTheLobbyReturnsWholeWithTheRewardRolling()
    {
        _w.Launch();
        _w.Until(() => _w.Logged("demo: lobby shown"), "lobby"); // the stage line, before asking the Lua machine anything
        _w.Until(() => !Engine.Tweening.Tweens.IsTweening(SceneObject.Find("Hero Panel")!.rectTransform!), "the panels in place", dt: 0.05f);
        var hero = SceneObject.Find("Hero")!;
        var title = SceneObject.Find("Title")!;
        var heroAt = hero.Transform.position;
        var titleAt = title.Transform.position;
        _w.Until(() => SceneObject.Find("Coin Counter")!.GetComponent<NumberScroller>()!.curNumber == 250, "the welcome gift", dt: 0.05f);

        DemoWorld.ClickObject("Map"); // the play button: level 1, three shards
        _w.Until(() => _w.Logged("demo: map shown"), "the map");
        Assert.False(hero.activeSelf);
        Assert.False(title.activeSelf);
        // The keeper's breathing in the lobby is undone when the lobby goes.
        Assert.False(Engine.Tweening.Tweens.IsTweening(hero.Transform));
        Assert.Equal(new Vector3(0.75f, 0.75f, 1), hero.Transform.localScale);
        Assert.Equal("Shards 0 / 3", DemoWorld.TextOf("Goal Text"));
        _w.Until(() => DemoWorld.Lua("local u = require('screens.map').state.units[1]; return u.route == nil and not u.waiting") is true,
            "Red at its post", dt: 0.1f);

        // Each shard comes from the screen's timers; Red, selected from the start, is sent onto it and gathers it.
        for (int n = 1; n <= 3; n++)
        {
            _w.Until(() => LuaInt("return #require('screens.map').state.shards") > 0, $"shard {n}", dt: 0.1f);
            float x = Convert.ToSingle(DemoWorld.Lua("return require('screens.map').state.shards[1].x"));
            float y = Convert.ToSingle(DemoWorld.Lua("return require('screens.map').state.shards[1].y"));
            DemoWorld.Click(x, y);
            int gathered = n - 1;
            _w.Until(() => LuaInt("return require('screens.map').state.gathered") > gathered, $"shard {n} gathered");
        }
        _w.Until(() => _w.Logged("demo: win shown"), "the win");
        Assert.Equal(3, _w.Log.Count(l => l.Text.StartsWith("demo: shard ", StringComparison.Ordinal)));
        Assert.True(_w.Logged("demo: Red gathered a shard (3 of 3)"));
        Assert.Equal("You win!", DemoWorld.TextOf("Win Title"));
        Assert.Equal("+100 coins", DemoWorld.TextOf("Win Reward"));
        Assert.Equal("Shards 3 / 3", DemoWorld.TextOf("Goal Text"));
        FrameDriver.Run(60 * 8, 1f / 60f); // the spawner stopped at the level's count: nothing more appears
        Assert.Equal(3, _w.Log.Count(l => l.Text.StartsWith("demo: shard ", StringComparison.Ordinal)));

        DemoWorld.ClickObject("Win Back");
        _w.Until(() => _w.Log.Count(l => l.Text == "demo: lobby shown") == 2, "the lobby again");
        // The scene's keeper and title were hidden by the map; the lobby finds them again and puts them back.
        _w.Until(() => !Engine.Tweening.Tweens.IsTweening(SceneObject.Find("Hero Panel")!.rectTransform!), "the panels in place", dt: 0.05f);
        FrameDriver.Step(1f / 60f);
        Assert.True(hero.activeSelf && title.activeSelf, "the keeper and the title are back");
        Assert.True(Vector3.Distance(heroAt, hero.Transform.position) < 0.5f, $"keeper at {hero.Transform.position}, was {heroAt}");
        Assert.True(Vector3.Distance(titleAt, title.Transform.position) < 0.5f, $"title at {title.Transform.position}, was {titleAt}");
        Assert.NotNull(SceneObject.Find("Greeting"));
        var counter = SceneObject.Find("Coin Counter")!.GetComponent<NumberScroller>()!;
        Assert.Equal(250, counter.curNumber); // shown as it was, then the reward rolls in
        _w.Until(() => counter.curNumber == 350 && !counter.isPlaying, "the reward rolled in", dt: 0.05f);
        Assert.True(_w.Logged("demo: coins roll to 350"));
        Assert.Equal("Levels cleared: 1 of 24", DemoWorld.TextOf("Progress"));
        // The progress is kept in the data folder for the next start.
        using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_w.Persistent, "progress.json"))))
        {
            Assert.Equal(350, saved.RootElement.GetProperty("coins").GetInt32());
            Assert.Equal("[1]", saved.RootElement.GetProperty("cleared").GetRawText());
        }
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void OnAGuardianLevelTheGuardianHuntsShardsByRoutesAndEverySwallowedShardIsSpawnedAgain()
    {
        // Level 8 is a guardian level of the design data (boss: true, read as the text "True"), with four shards.
        File.WriteAllText(Path.Combine(_w.Persistent, "progress.json"), """{"coins":0,"level":8,"cleared":[],"gift_given":true}""");
        _w.Launch();
        _w.Until(() => _w.Logged("demo: lobby shown"), "lobby");
        DemoWorld.ClickObject("Map");
        _w.Until(() => _w.Logged("demo: map shown"), "the map");
        Assert.Contains(_w.Log, l => l.Text.Contains("; level 8, 4 shards"));
        _w.Until(() => _w.Logged("demo: the guardian appears"), "the guardian", dt: 0.1f);
        // Nobody stops it: it makes for the shards along searched routes and swallows them.
        _w.Until(() => _w.Logged("demo: the guardian swallowed a shard"), "a swallowed shard", dt: 0.1f, seconds: 30);
        Assert.True(_w.Logged("demo: the guardian heads for"));
        // Every shard spawned is on the map, gathered or swallowed; the spawner makes up for the swallowed ones.
        const string Count = "local s = require('screens.map').state; return s.total_spawned - s.swallowed - s.gathered - #s.shards";
        for (int i = 0; i < 20; i++)
        {
            FrameDriver.Run(30, 1f / 30f);
            Assert.Equal(0L, LuaInt(Count));
        }
        // Once all that is due has spawned the spawner stops: the level's four, and one more for each swallowed.
        string? done = null;
        _w.Until(() => (done = DemoWorld.Lua("local s = require('screens.map').state; " +
            "if s.spawner == nil then return s.total_spawned .. ' ' .. s.swallowed end") as string) != null, "the spawner done", dt: 0.1f, seconds: 30);
        var parts = done!.Split(' ').Select(long.Parse).ToArray();
        Assert.True(parts[1] >= 1 && parts[0] == 4 + parts[1], $"{parts[0]} spawned in all with {parts[1]} swallowed");
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AClickOnARecycledLevelRowSnapsThePickerToItsLevel()
    {
        _w.Launch();
        _w.Until(() => _w.Logged("demo: lobby shown"), "lobby");
        _w.Until(() => !Engine.Tweening.Tweens.IsTweening(SceneObject.Find("Level Panel")!.rectTransform!), "the panels in place", dt: 0.05f);
        var content = SceneObject.Find("Level List")!.GetComponent<Engine.UI.ScrollRect>()!.content!;
        // Scrolled down and back, so the rows shown are recycled objects that showed other levels before.
        content.anchoredPosition = new Vector2(0, 400);
        FrameDriver.Step(1f / 60f);
        content.anchoredPosition = new Vector2(0, 0);
        FrameDriver.Step(1f / 60f);
        var row = content.Children.First(t => t.SceneObject.activeSelf &&
            t.Find("Name")!.GetComponent<Engine.UI.Label>()!.text.StartsWith("4  ", StringComparison.Ordinal));
        var r = row.SceneObject.rectTransform!.GetScreenRect();
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Input.SetPointer(at, false);
        FrameDriver.Step(1f / 60f);
        Input.SetPointer(at, true);
        FrameDriver.Step(1f / 60f);
        Input.SetPointer(at, false);
        FrameDriver.Run(60, 1f / 60f); // the picker glides to it
        Assert.Equal("Play: level 4", SceneObject.Find("Map")!.Transform.Find("Caption")!.GetComponent<Engine.UI.Label>()!.text);
        Assert.StartsWith("Heron Steps", DemoWorld.TextOf("Level Note"));
        Assert.Equal(4L, LuaInt("return require('app').state.level"));
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    // what progress.json holds at the start; the coins the lobby's counter ends at; whether the file is kept aside
    [InlineData(null, 250, false)]                                                              // a first start: the welcome gift
    [InlineData("""{"coins":1234,"level":3,"cleared":[1,2],"gift_given":true}""", 1234, false)] // as saved, no gift again
    [InlineData("""{"coins":""", 250, true)]                                                   // unreadable: kept as .bad, a fresh start
    public void TheLobbyStartsFromTheSavedProgress(string? saved, long coins, bool keptAside)
    {
        var file = Path.Combine(_w.Persistent, "progress.json");
        if (saved != null) File.WriteAllText(file, saved);
        _w.Launch();
        _w.Until(() => _w.Logged("demo: lobby shown"), "lobby");
        var counter = SceneObject.Find("Coin Counter")!.GetComponent<NumberScroller>()!;
        _w.Until(() => counter.curNumber == coins && !counter.isPlaying, $"{coins} coins", dt: 0.05f);
        FrameDriver.Run(60, 1f / 60f);
        Assert.Equal(coins, counter.curNumber);
        Assert.Equal(keptAside, File.Exists(file + ".bad"));
        if (keptAside) Assert.Equal(saved, File.ReadAllText(file + ".bad"));
        if (saved != null && !keptAside)
        {
            Assert.Equal("Levels cleared: 2 of 24", DemoWorld.TextOf("Progress"));
            Assert.Equal("Play: level 3", SceneObject.Find("Map")!.Transform.Find("Caption")!.GetComponent<Engine.UI.Label>()!.text);
        }
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    public static TheoryData<int, int, int, int> Sizes => new()
    {
        // start size, then the size the window is resized to
        { 640, 360, 1920, 1080 },
        { 1920, 1080, 640, 360 },
        { 960, 540, 800, 600 },    // a squarer window: more room above and below
        { 1280, 540, 960, 540 },   // a wide one: more room at the sides
    };

    [Theory, MemberData(nameof(Sizes))]
    public void LobbyAndMapFitTheWindowFrom640x360To1920x1080AndAfterAResize(int w, int h, int w2, int h2)
    {
        Screen.width = w;
        Screen.height = h;
        _w.Launch();
        _w.Until(() => _w.Logged("demo: lobby shown"), "lobby"); // the stage line, before asking the Lua machine anything
        _w.Until(() => !Engine.Tweening.Tweens.IsTweening(SceneObject.Find("Chat Slot")!.rectTransform!), "the panels in place", dt: 0.05f);
        FrameDriver.Step(1f / 60f);
        AssertLobbyFits(w, h);

        Screen.width = w2; // the window is resized while the lobby shows
        Screen.height = h2;
        FrameDriver.Step(1f / 60f);
        FrameDriver.Step(1f / 60f);
        AssertLobbyFits(w2, h2);

        DemoWorld.ClickObject("Map");
        _w.Until(() => _w.Logged("demo: map shown"), "the map");
        FrameDriver.Step(1f / 60f);
        string[] hud = ["Back", "Map Bar", "Goal"];
        foreach (var name in hud) AssertInside(Rect(name), w2, h2, name);
        AssertApart(hud);
        // The whole map (800 x 440 units below the HUD) is in view at the start.
        var cam = Camera2D.main!;
        var lowLeft = cam.WorldToScreen(new Vector3(-400, -250, 0));
        var upRight = cam.WorldToScreen(new Vector3(400, 190, 0));
        Assert.True(lowLeft.X >= 0 && upRight.X <= w2 && upRight.Y >= Rect("Map Bar").yMax - 1 && lowLeft.Y <= h2,
            $"map corners {lowLeft} {upRight} in a {w2}x{h2} window");
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    static void AssertLobbyFits(int w, int h)
    {
        string[] blocks = ["Hero Panel Back", "Level Panel", "Chat Slot", "Coins", "Settings", "Remind me", "Account"];
        foreach (var name in blocks) AssertInside(Rect(name), w, h, name);
        AssertApart(blocks);
        // The chat keeps its own layout: lines, the field and Send inside the panel, the lines above the field.
        var chat = Rect("Chat Slot");
        foreach (var part in new[] { "Chat Title", "Chat Status", "Chat Line 1", "Chat Line 11", "Chat Input", "Send", "Reconnect" })
            Assert.True(Contains(chat, Rect(part)), $"{part} {Rect(part)} left the chat panel {chat} at {w}x{h}");
        Assert.True(Rect("Chat Line 11").yMax <= Rect("Chat Input").y + 0.5f, $"the last chat line runs into the field at {w}x{h}");
        Assert.False(Overlap(Rect("Chat Input"), Rect("Send")), $"the field runs under Send at {w}x{h}");
        // The scene's keeper (a world sprite) stands in its column above the panel; the title sprite clears the top bar.
        var column = Rect("Hero Panel");
        var keeper = SpriteRect("Hero");
        Assert.True(Contains(column, keeper) && keeper.yMax <= Rect("Hero Panel Back").y + 1, $"keeper {keeper} outside its place at {w}x{h}");
        var title = SpriteRect("Title");
        AssertInside(title, w, h, "Title");
        foreach (var name in new[] { "Account", "Settings", "Coins", "Level Panel", "Hero Panel Back" })
            Assert.False(Overlap(title, Rect(name)), $"the title {title} covers {name} at {w}x{h}");
    }

    static RectF Rect(string name) => SceneObject.Find(name)!.rectTransform!.GetScreenRect();

    static RectF SpriteRect(string name)
    {
        var o = SceneObject.Find(name)!;
        var sprite = o.GetComponent<SpriteRenderer>()!.sprite!;
        var cam = Camera2D.main!;
        var at = cam.WorldToScreen(o.Transform.position);
        float sw = sprite.Rect.width * o.Transform.lossyScale.X * cam.zoom, sh = sprite.Rect.height * o.Transform.lossyScale.Y * cam.zoom;
        return new RectF(at.X - sw * sprite.Pivot.X, at.Y - sh * (1 - sprite.Pivot.Y), sw, sh);
    }

    static void AssertInside(RectF r, int w, int h, string what) =>
        Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f && r.width > 0, $"{what} {r} is not inside the {w}x{h} window");

    static void AssertApart(string[] names)
    {
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(Overlap(Rect(names[i]), Rect(names[j])), $"{names[i]} {Rect(names[i])} overlaps {names[j]} {Rect(names[j])}");
    }

    static bool Contains(RectF outer, RectF inner) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    static bool Overlap(RectF a, RectF b) =>
        a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;
}
