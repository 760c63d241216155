Console.WriteLine("Brawlfield");
