Console.WriteLine("Kyto");
