using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Vexa.EndToEnd;

/// <summary>
/// The sample game's widget gallery in a real window on a virtual X display, worked by xdotool as a player would: a login
/// through the local platform's dialog on the first screen, the "Widgets" button, then in the gallery a held
/// button that repeats, a drag that turns the model, a click on a map coordinate that moves the marker, a click and a
/// long press on the model, a link, the cards and the coin greyed out through the grey materials, the slider filling the
/// radial dials, the wheel zooming the camera rig.
/// Positions are design pixels from the top-left corner (the 1024 x 1600 screen holds the whole 750 x 1334 design, so window pixels are design pixels).
/// </summary>
[Collection("Display")]
public sealed partial class GalleryEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-gallery-").FullName;

    [SkippableFact]
    public async Task The_gallery_s_widgets_answer_the_pointer_in_the_window()
    {
        Skip.If(DesktopProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it");
        Skip.If(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool); CI installs it");
        var shot = Path.Combine(_dir, "gallery.png");
        // The player waits for what the client logs after each step instead of sleeping a guessed time; only the holds
        // are timed, and each press is held for some frames because the window library sees the button once a frame.
        // The client appends to the log, so the player's own lines land in order among the client's.
        var script = Path.Combine(_dir, "player.sh");
        File.WriteAllText(script, """
            #!/bin/sh
            log="$(dirname "$0")/client.log"
            "$@" >> "$log" 2>&1 &
            app=$!
            # Runs the step "$2 ..." and waits for a new log line holding $1, at most 15 seconds; fails, saying so, when none comes.
            step() {
              want=$1; shift
              mark=$(wc -l < "$log")
              "$@"
              n=150
              until tail -n +$((mark + 1)) "$log" | grep -qF -- "$want"; do
                if [ $n -le 0 ] || ! kill -0 $app 2>/dev/null; then echo "player: never saw '$want'" >> "$log"; return 1; fi
                sleep 0.1; n=$((n - 1))
              done
            }
            # A release is left a few frames before the next press, which the frame would otherwise see as one long press.
            press() { xdotool mousemove --window "$window" $1 $2 mousedown 1 sleep ${3:-0.3} mouseup 1 sleep 0.1; }
            drag() {
              xdotool mousemove --window "$window" $1 $2 mousedown 1 sleep 0.3
              x=$1; while [ $x -ne $3 ]; do x=$((x + $5)); xdotool mousemove --window "$window" $x $4 sleep 0.05; done
              xdotool sleep 0.3 mouseup 1 sleep 0.1
            }
            # The local platform's login dialog in the first screen's centre: an account and a password typed into its
            # fields and its login button, again (up to three times) should a busy machine have lost a press.
            login() {
              press 445 477; xdotool type --delay 80 'alice'
              press 445 567; xdotool type --delay 80 'pw'
              press 240 847
            }
            # The first screen's "Widgets" button at the top left, again until the gallery opens.
            widgets() { press 95 57; sleep 0.5; }
            retry() { tries=$1; shift; until step "$@"; do tries=$((tries - 1)); [ $tries -gt 0 ] || return 1; done; }
            play() {
              until grep -qF 'Message shown: 请输入用户名和密码' "$log"; do kill -0 $app 2>/dev/null || return 1; sleep 0.1; done
              window=$(xdotool search --sync --name '^Vexa$' | head -n 1)
              retry 3 'Logged in as alice' login || return 1
              retry 5 'Gallery: open' widgets || return 1
              step 'Gallery: hold repeat 20 ' press 145 148 2.5 || return 1
              step 'Gallery: slider at 100' press 567 248 || return 1
              step 'Gallery: model turned' drag 360 1160 480 1160 10 || return 1
              step 'Gallery: marker at 4,2' press 60 901 || return 1
              step 'Gallery: model clicked' press 375 1150 0.1 || return 1
              step 'Gallery: model long press at' press 375 1150 1 || return 1
              step 'Gallery: link "link"' press 275 773 || return 1
              step 'Gallery: cards greyed out' press 650 530 || return 1
              step 'Gallery: camera rig on' press 175 1072 || return 1
              step 'Gallery: camera zoom 1' xdotool mousemove --window "$window" 560 1200 click 4 || return 1
              step 'Gallery: camera zoom 2' xdotool click 4 || return 1
            }
            play && echo "player done" >> "$log"
            wait $app
            status=$?
            cat "$log"
            exit $status
            """);

        var result = await DesktopProcess.RunAsync(
            ["--verbose", "--frames", "3000", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
            wrapper: [.. DesktopProcess.VirtualScreen(), "sh", script]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var output = result.Output;
        Assert.True(output.Contains("player done", StringComparison.Ordinal), output);
        Assert.Contains("Gallery: open", output);
        // Held 2.5 s: the press, the repeats after 1 s and about 0.37 s and 0.14 s later, then one every frame.
        var repeats = HoldRepeat().Matches(output).Select(m => (N: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), At: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToArray();
        Assert.True(repeats.Length >= 6, output);
        // Frame times add up in floating point: a repeat at exactly 1 s can read a hair under it.
        Assert.InRange(repeats[1].At - repeats[0].At, 0.99, 1.1);
        Assert.InRange(repeats[2].At - repeats[1].At, 0.36, 0.45);
        Assert.Contains(repeats, r => r.N >= 20);
        // Dragged 120 pixels to the right: turned a quarter degree a pixel, against the drag.
        var turned = int.Parse(ModelTurned().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(turned, -31, -20);
        Assert.Contains("Gallery: marker at 4,2", output);
        Assert.Contains("Gallery: model clicked", output);
        Assert.Contains("Gallery: model long press at", output);
        Assert.Contains("Gallery: link \"link\" → shop", output);
        Assert.Contains("Gallery: camera zoom 2", output);
        Assert.Contains("Gallery: cards greyed out", output);
        Assert.Contains("Gallery: slider at 100", output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        (byte, byte, byte) At(int x, int y)
        {
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The marker (red) on cell 4,2 of the map, one cell right of the view's centre, and no longer on cell 1,1.
        Assert.True(Reddish(At(570, 936)), "the marker is not on cell 4,2: " + At(570, 936));
        Assert.False(Reddish(At(465, 910)), "the marker is still on cell 1,1: " + At(465, 910));
        // The first card, red (214, 86, 86) in colour, drawn through the grey material: its luminance in all three channels.
        var card = At(200, 430);
        Assert.True(Math.Abs(card.Item1 - 124) <= 6 && Math.Abs(card.Item2 - 124) <= 6 && Math.Abs(card.Item3 - 124) <= 6, "the first card is not grey: " + card);
        // The gold coin (240, 190, 40) beside the gem, a sprite renderer greyed through its own grey material.
        var coin = At(201, 1152);
        Assert.True(Math.Abs(coin.Item1 - 188) <= 6 && Math.Abs(coin.Item2 - 188) <= 6 && Math.Abs(coin.Item3 - 188) <= 6, "the coin is not grey: " + coin);
        // The slider at 100 has turned the whole-turn dial round into its last quarter (empty at the start's 40).
        Assert.Equal((240, 190, 40), ((int, int, int))At(508, 66));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool Reddish((byte R, byte G, byte B) c) => c.R > 200 && c.G < 110 && c.B < 110;

    [GeneratedRegex(@"Gallery: hold repeat (\d+) at ([\d.]+) s")]
    private static partial Regex HoldRepeat();

    [GeneratedRegex(@"Gallery: model turned (-?\d+)°")]
    private static partial Regex ModelTurned();
}
