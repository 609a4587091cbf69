Console.WriteLine("Chromavelle");
