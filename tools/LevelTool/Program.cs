/*
 * Passes the arguments and both console writers to LevelToolCli.Run, whose result becomes the exit
 * code.
 */
using Clobbix.LevelTool;

return LevelToolCli.Run(args, Console.Out, Console.Error);
