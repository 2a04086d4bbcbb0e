# global one
# global two: with colon
Line with a tag. # tagA
Line with two. #tagB #tagC
# own line tag
Tag on the line above goes here.
Dynamic {1+1} # dyn{1+2}
Tag with spaces #  spaced tag  
-> END
