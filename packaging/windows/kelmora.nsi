; Kelmora's Windows installer, built on Linux by packaging/build.sh:
;   makensis -DVERSION=0.1.0 -DSOURCE=<published folder> -DFILES=<its uninstall list> -DOUTFILE=<setup.exe> kelmora.nsi
; Installs for every user under Program Files, with a Start-menu entry and an uninstaller in Apps & features.
; Progress, settings and logs live in the player's own folders and are left alone by the uninstaller.
Unicode true
SetCompressor /SOLID lzma
RequestExecutionLevel admin
ManifestDPIAware true

!ifndef VERSION
  !error "give -DVERSION=x.y.z"
!endif
!ifndef SOURCE
  !error "give -DSOURCE=the published win-x64 folder"
!endif
!ifndef FILES
  !error "give -DFILES=the list of Delete lines for what SOURCE holds"
!endif
!ifndef OUTFILE
  !define OUTFILE "kelmora-${VERSION}-win-x64-setup.exe"
!endif

!define UNINSTKEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Kelmora"

Name "Kelmora ${VERSION}"
OutFile "${OUTFILE}"
InstallDir "$PROGRAMFILES64\Kelmora"
InstallDirRegKey HKLM "Software\Kelmora" "InstallDir"
Icon "kelmora.ico"
UninstallIcon "kelmora.ico"
LicenseData "${SOURCE}\LICENSE"
BrandingText "Kelmora ${VERSION}"
VIProductVersion "${VERSION}.0"
VIAddVersionKey "ProductName" "Kelmora"
VIAddVersionKey "FileDescription" "Kelmora installer"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "LegalCopyright" "Copyright (c) 2026 The Kelmora developers"

Page license
Page directory
Page instfiles
UninstPage uninstConfirm
UninstPage instfiles

Section "Kelmora"
  SetShellVarContext all
  SetOutPath "$INSTDIR"
  File /r "${SOURCE}\*.*"
  WriteUninstaller "$INSTDIR\uninstall.exe"
  CreateDirectory "$SMPROGRAMS\Kelmora"
  CreateShortcut "$SMPROGRAMS\Kelmora\Kelmora.lnk" "$INSTDIR\kelmora.exe" "" "$INSTDIR\kelmora.exe" 0
  CreateShortcut "$SMPROGRAMS\Kelmora\Read me.lnk" "$INSTDIR\README.txt"
  CreateShortcut "$SMPROGRAMS\Kelmora\Uninstall Kelmora.lnk" "$INSTDIR\uninstall.exe"
  WriteRegStr HKLM "Software\Kelmora" "InstallDir" "$INSTDIR"
  WriteRegStr HKLM "${UNINSTKEY}" "DisplayName" "Kelmora"
  WriteRegStr HKLM "${UNINSTKEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKLM "${UNINSTKEY}" "Publisher" "The Kelmora developers"
  WriteRegStr HKLM "${UNINSTKEY}" "DisplayIcon" "$INSTDIR\kelmora.exe"
  WriteRegStr HKLM "${UNINSTKEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKLM "${UNINSTKEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegDWORD HKLM "${UNINSTKEY}" "NoModify" 1
  WriteRegDWORD HKLM "${UNINSTKEY}" "NoRepair" 1
SectionEnd

Section "Uninstall"
  SetShellVarContext all
  Delete "$SMPROGRAMS\Kelmora\Kelmora.lnk"
  Delete "$SMPROGRAMS\Kelmora\Read me.lnk"
  Delete "$SMPROGRAMS\Kelmora\Uninstall Kelmora.lnk"
  RMDir "$SMPROGRAMS\Kelmora"
  ; File by file what was installed, then the folders if empty: a folder the player chose keeps what else is in it.
  !include "${FILES}"
  Delete "$INSTDIR\uninstall.exe"
  RMDir "$INSTDIR"
  DeleteRegKey HKLM "${UNINSTKEY}"
  DeleteRegKey HKLM "Software\Kelmora"
  MessageBox MB_OK|MB_ICONINFORMATION "Kelmora is removed. Your progress, settings and logs are kept in %APPDATA%\Kelmora; delete that folder to remove them too." /SD IDOK
SectionEnd
