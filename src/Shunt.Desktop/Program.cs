Console.WriteLine("Shunt");
