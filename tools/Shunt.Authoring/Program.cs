/*
 * Hands the arguments and console writers to CommandLine.Run and returns its result.
 */
using Shunt.Authoring;

return CommandLine.Run(args, Console.Out, Console.Error);
