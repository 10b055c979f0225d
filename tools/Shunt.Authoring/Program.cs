Console.WriteLine("Shunt authoring tools");
