Console.WriteLine("TownClient");
