// The nested weapon enumerations are named everywhere; keep them short.
global using WeaponDataType = Clobbix.Game.WeaponData.WeaponDataType;
global using WeaponDataShapeType = Clobbix.Game.WeaponData.WeaponDataShapeType;
global using GameState = Clobbix.Game.SurvialController.GameState;
