System.Console.WriteLine("Korvex");
