Console.WriteLine("chromavelle-studio");
