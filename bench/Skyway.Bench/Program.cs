if (args.Length > 0 && args[0] == "vehicle") { Skyway.Bench.VehicleBench.Run(args[1..]); return; }
Console.WriteLine("Benchmarks: see README.");
