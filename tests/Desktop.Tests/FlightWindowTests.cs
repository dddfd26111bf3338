using Duoform.Game.scenes;

namespace Duoform.Desktop.Tests;

/// <summary>
/// The hero's jet pack in the window: seen from behind, the patch under the pack holds the warm
/// cores of the jets' flames while the hero flies, and none while it stands on the street (the
/// pilot lights are blue, the jeans dark, the road's markings white).
/// </summary>
public sealed class FlightWindowTests : IDisposable
{
    private readonly HostProcess _host = new();

    public void Dispose() => _host.Dispose();

    private const string Start = "duoform-replay 1\nseed 3\nscene " + GameScenes.Gameplay + "\nset CurrentScene int 1\nset HighestLevel int 1\nwait 1\n";

    private int FlameCores(string name, string script)
    {
        string play = _host.PathIn(name + ".play");
        File.WriteAllText(play, Start + script);
        string png = Path.Combine(WindowTests.ShotFolder, name + ".png");
        if (File.Exists(png)) File.Delete(png);
        var r = _host.Run(new[] { "--replay", play, "--no-vsync", "--screenshot", png, "--view", "Hero/Jet Pack", "1.8", "180", "-0.5" }, window: true);
        Assert.True(r.ExitCode == 0 && !r.ErrorLines.Any(), r.ToString());
        var pic = new WindowTests.Picture(png);
        int cx = pic.Width / 2, cy = pic.Height / 2, n = 0;
        for (int y = cy - 60; y < cy + 200; y++)
            for (int x = cx - 70; x < cx + 70; x++)
            {
                var c = pic.Pixel(x, y);
                if (c.R >= 235 && c.G >= 150 && c.R - c.B >= 30) n++;
            }
        return n;
    }

    [WindowFact]
    public void Flight_InTheWindow_DrawsTheJetsFlamesUnderThePack()
    {
        int standing = FlameCores("jets-standing", "wait 0.5\n");
        int flying = FlameCores("jets-flying", "press F\nframes 2\nrelease F\nwait 0.4\nhold U 0.5\nwait 0.5\n");
        Assert.True(flying > 2000 && standing < 200, $"warm flame pixels under the pack: {flying} flying, {standing} standing");
    }
}
