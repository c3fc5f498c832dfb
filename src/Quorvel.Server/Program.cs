// Hands the command-line arguments to the standalone server and returns its result as the process
// exit code.
return await Quorvel.Server.ServerProgram.RunAsync(args);
