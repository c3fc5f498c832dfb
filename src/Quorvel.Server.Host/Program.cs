// The standalone local company server: the whole server lives in the Quorvel.Server library, which the
// desktop app's demo mode, the tests and the bench start in their own processes as well.
return await Quorvel.Server.ServerProgram.RunAsync(args);
