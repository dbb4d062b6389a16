return Korvex.BareBoard.BareBoard.Run(args);
