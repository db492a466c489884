using Skyway;

Options options;
try
{
    options = Options.Parse(args);
}
catch (OptionException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
return Launcher.Run(options);
