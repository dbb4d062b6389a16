using Korvex.Desktop;

return DesktopProgram.Run(args);
