using Tarnwick.Engine;
using Tarnwick.Guide;

var (options, error) = GuideOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine("Try --help.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(GuideOptions.Usage);
    return 0;
}
var code = GuideProgram.Run(options);
// Leaving draft mode quits; the visitor should land in the published app without doing anything.
if (Tarnwick.Appframework.AppPlatform.Current.RestartRequested && code == 0 && !GuideProgram.Relaunch(args)) return 1;
return code;
