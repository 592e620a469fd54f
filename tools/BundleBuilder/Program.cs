Console.WriteLine("Bundle builder: not built yet.");
