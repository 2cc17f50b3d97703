/*
 * Hands the arguments and console streams to CommandLine and exits with its result.
 */
using BusPark.Tools;

return CommandLine.Run(args, Console.Out, Console.Error);
