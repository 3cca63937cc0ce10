// Names nearly every test file uses.
global using Clobbix.Game;
global using Clobbix.Harness;
global using Clobbix.Platform;
global using GameState = Clobbix.Game.SurvialController.GameState;
global using WeaponDataType = Clobbix.Game.WeaponData.WeaponDataType;
global using WeaponDataShapeType = Clobbix.Game.WeaponData.WeaponDataShapeType;
