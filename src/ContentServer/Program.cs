using Tarnwick.ContentServer;

return await CommandLine.RunAsync(args, Console.Out, Console.Error);
