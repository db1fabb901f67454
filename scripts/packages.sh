# The Debian packages the window needs at run time: OpenGL (Mesa), the X11 libraries Raylib's
# window layer loads, ALSA for sound, and DejaVu Sans for the few symbols the game's own font
# (M+ 2, shipped under assets/fonts) lacks.
RUNTIME_PACKAGES=(
  libgl1 libglx-mesa0 libgl1-mesa-dri
  libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1
  libasound2
  fonts-dejavu-core
)
# What the tests add: a virtual display for the window checks, a window manager, xdotool and wmctrl for
# the checks that play the window with real key presses, and PyTorch with ONNX for the quick run
# of the network's training pipeline.
TEST_PACKAGES=(xvfb openbox xdotool wmctrl python3-torch python3-onnx)
