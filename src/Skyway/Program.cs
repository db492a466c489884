/*
 * Runs the launcher and returns its result as the exit code.
 */
using Skyway;

return Launcher.RunCommandLine(args);
