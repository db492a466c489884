if (args.Length > 0 && args[0] is "render" or "render-shots") return Skyway.Bench.RenderBench.Run(args);
Console.WriteLine("Benchmarks: see README.");
return 0;
