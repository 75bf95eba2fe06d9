using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Desktop.Preview;
using Quell.Engine;

if (!CommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

Quell.Imaging.ImagingModule.Register();
var scene = PreviewScene.Build();
if (options.Headless)
{
    scene.Run(options.EffectiveFrames);
    return 0;
}

using var host = RaylibWindowHost.Open(new WindowOptions { Title = "Quell", Width = options.Width, Height = options.Height }, showHelpOnFirstStart: true);
host.Run(scene, options.EffectiveFrames == int.MaxValue ? null : options.EffectiveFrames);
return 0;
