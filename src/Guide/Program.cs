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
return GuideProgram.Run(options);
