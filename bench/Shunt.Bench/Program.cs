// Prints a one-line banner to the console and then exits.
Console.WriteLine("Shunt benchmarks");
