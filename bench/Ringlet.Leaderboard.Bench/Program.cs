/*
 * Hands the command line to ServiceBench and returns its result as the exit code.
 */
using Ringlet.Leaderboard.Bench;

return await ServiceBench.RunAsync(args, Console.Out, Console.Error);
