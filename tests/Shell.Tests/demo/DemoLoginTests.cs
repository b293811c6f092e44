/*
 * Drives the demo's sign-in from launch to lobby, with a new DemoWorld for each test and the SDK
 * simulator's answer taken from the JSON written by UseSdkSettings. Clicks alternate with Until,
 * which steps frames until a condition holds and throws after its deadline.
 */
using Engine;

namespace Shell.Tests.Demo;

/// <summary>The demo's sign-in through the publisher SDK simulator, and the lobby's reminder.</summary>
public class DemoLoginTests : IDisposable
{
    readonly DemoWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void SigningInThroughTheDialogLeadsToTheLobbyAndAReminderArrivesAsAToast()
    {
        _w.UseSdkSettings("""{"login":"success","show_login_dialog":true,"delay_seconds":0.2,"user":"Tess"}""");
        _w.Env("KORIN_UPDATE_URL", DemoWorld.ClosedUrl());
        // With nothing listening at the update URL the check fails, and a zero wait replaces
        // DemoWorld's 2 seconds, so the demo goes straight on to sign-in.
        _w.Env("KORIN_OFFLINE_AFTER", "0");
        _w.Launch();
        _w.Until(() => SceneObject.Find("SDK Login Button") != null, "the login dialog");
        DemoWorld.ClickObject("SDK Login Button");
        _w.Until(() => DemoWorld.Lua("return require('app').current_name") as string == "lobby", "the lobby");
        Assert.True(_w.Logged("demo: signed in as Tess"));
        Assert.Equal("Signed in as Tess", DemoWorld.TextOf("Account"));

        // Set before the click, so the reminder it schedules is already due.
        DemoWorld.Lua("require('reminders').DELAY_SECONDS = 0");
        DemoWorld.ClickObject("Remind me");
        _w.Until(() => _w.Logged("demo: reminder arrived: Glimmerfen"), "the reminder");
        _w.Until(() => FrameDriver.DrawList.Commands.Any(c => c.Text == "Glimmerfen"), "the toast");
    }

    [Fact]
    public void AFailedSignInOffersToTryAgain()
    {
        _w.UseSdkSettings("""{"login":"fail","show_login_dialog":false,"delay_seconds":0}""");
        _w.Env("KORIN_DEMO_SCREEN", "login");
        _w.Launch();
        _w.Until(() => DemoWorld.TextOf("Login Status")?.StartsWith("Sign-in failed") == true, "the failure");
        // The settings are rewritten while the game runs, so the retry must succeed without a
        // relaunch.
        _w.UseSdkSettings("""{"login":"success","show_login_dialog":false,"delay_seconds":0}""");
        DemoWorld.ClickObject("Sign in");
        _w.Until(() => DemoWorld.Lua("return require('app').current_name") as string == "lobby", "the lobby");
    }
}
