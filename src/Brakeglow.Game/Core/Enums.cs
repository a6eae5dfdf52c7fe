/*
 * Gives fixed numbers to the choices the game passes around; GameManager, for one, branches on
 * sceneTypes to tell opening scene from level.
 */
namespace Brakeglow.Game.Core;

public enum vibrationTypes { Failure = 0, HeavyImpact = 1, LightImpact = 2, MediumImpact = 3, RigidImpact = 4, Selection = 5, SoftImpact = 6, Success = 7, Warning = 8 }

public enum sceneTypes { SplashScreen = 0, Level = 1 }

public enum tutorialTypes { Swerve = 0, Joystick = 1, Tap = 2, TapAndHold = 3, Drag = 4, Draw = 5, DragAndRelease = 6 }

public enum inGamePanelTypes { LevelBar = 0, ProgressBar = 1 }
