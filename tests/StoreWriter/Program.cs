using System.Globalization;
using Skyway.Engine;

// Usage: StoreWriter FOLDER key=int:5 key=float:2.5 key=string:text ...
// Writes each key, prints "written" and then waits, so the caller can kill it mid-run.
if (args.Length < 1)
{
    Console.Error.WriteLine("Usage: StoreWriter FOLDER key=type:value ...");
    return 2;
}
var store = SettingsStore.Open(args[0]);
foreach (var arg in args.Skip(1))
{
    var eq = arg.IndexOf('=');
    var colon = arg.IndexOf(':', eq + 1);
    if (eq <= 0 || colon < 0)
    {
        Console.Error.WriteLine($"Bad entry '{arg}': expected key=type:value.");
        return 2;
    }
    var key = arg[..eq];
    var value = arg[(colon + 1)..];
    switch (arg[(eq + 1)..colon])
    {
        case "int": store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
        case "float": store.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture)); break;
        default: store.SetString(key, value); break;
    }
}
Console.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
