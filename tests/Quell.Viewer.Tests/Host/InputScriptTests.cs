/*
 * Checks that InputScript.Parse turns script text into typed steps sorted by frame, and that a
 * malformed line raises a FormatException naming the source and line.
 */
using System.Numerics;
using Quell.Desktop.Host;

namespace Quell.Viewer.Tests.Host;

public sealed class InputScriptTests
{
    [Fact]
    public void Every_command_is_read_and_the_steps_come_in_frame_order()
    {
        // Frame 60 is written first but must come out after 40, and the comment line must yield no
        // step.
        var steps = InputScript.Parse("""
            # a tour
            60 click 640 360
            10 look page-02
            20 look page-03 250
            30 away
            40 camera 0 300 -100 0 0 0
            70 screenshot out.png
            90 quit
            """);
        // A look without a height takes DefaultHeightMm, while page-03 keeps its own 250.
        Assert.Equal(
            new ScriptStep[]
            {
                new LookAtPage(10, "page-02", InputScript.DefaultHeightMm),
                new LookAtPage(20, "page-03", 250),
                new LookAway(30),
                new PlaceCamera(40, new Vector3(0, 300, -100), Vector3.Zero),
                new Click(60, new Vector2(640, 360)),
                new Screenshot(70, "out.png"),
                new Quit(90),
            },
            steps);
    }

    [Theory]
    [InlineData("look page-02")]
    [InlineData("x look page-02")]
    [InlineData("10 jump")]
    [InlineData("10 click 5")]
    [InlineData("10 camera 1 2 3")]
    [InlineData("10 look page-02 high")]
    [InlineData("-5 quit")]
    public void A_bad_line_is_refused_with_its_line_number(string line)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse("# first\n" + line, "run.txt"));
        Assert.StartsWith("run.txt:2:", error.Message);
    }
}
